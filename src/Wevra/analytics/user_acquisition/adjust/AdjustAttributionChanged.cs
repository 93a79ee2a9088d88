/*
 * Declares the callback for a changed attribution, whose argument may be null.
 */
using Platform.Attribution;

namespace Wevra.Metrics.UserAcquisition;

public delegate void AdjustAttributionChanged(AttributionInfo? attribution);
