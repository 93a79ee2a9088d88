/*
 * Answers the current, cold, initialize and refresh questions from one settable property, ignoring
 * the service, action and trigger flag passed in.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

/// <summary>A load-id provider that always answers the same id.</summary>
public sealed class FixedLoadIdProvider : TrackAppLoadIdProviderBase
{
    /// <summary>
    /// Read afresh on each call, so a test can change the id midway or set null.
    /// </summary>
    public long? Id { get; set; } = 41;

    public override long? CurrentAppLoadId(TrackServiceBase trackService) => Id;

    public override long? ColdAppLoadId(TrackServiceBase trackService) => Id;

    public override long? InitializeAppLoadId(TrackServiceBase trackService) => Id;

    public override long? RefreshAppLoadId(TrackServiceBase trackService) => Id;

    public override long? InitializeAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered) => Id;

    public override long? RefreshAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered) => Id;
}
