/*
 * Declares the callback for a failed event, whose argument may be null.
 */
using Platform.Attribution;

namespace Wevra.Metrics.UserAcquisition;

public delegate void AdjustEventUnsuccessful(AttributionEventFailure? failure);
