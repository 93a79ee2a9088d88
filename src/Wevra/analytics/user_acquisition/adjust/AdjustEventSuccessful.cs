/*
 * Declares the callback for a delivered event, whose argument may be null.
 */
using Platform.Attribution;

namespace Wevra.Metrics.UserAcquisition;

public delegate void AdjustEventSuccessful(AttributionEventSuccess? success);
