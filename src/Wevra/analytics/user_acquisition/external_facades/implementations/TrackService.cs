using Wevra.Wdk.Services.Common;
using TrackTaxonomy = Wevra.Wdk.Services.Track.Taxonomy;
using WdkTrackServiceBase = Wevra.Wdk.Services.Track.TrackServiceBase;

namespace Wevra.Metrics.UserAcquisition.ExternalFacades.Implementations;

/// <summary>The strategies' view of the event-tracking service: one associate record and the application-load id.</summary>
public class TrackService : TrackServiceBase
{
    private readonly WdkTrackServiceBase trackService;

    public TrackService(WdkTrackServiceBase trackService)
    {
        this.trackService = trackService;
    }

    public override void LogAssociate(string? key, string? value1, string? kingdom, string? phylum, string? clazz, string? family,
        string? genus, string? value4)
    {
        var taxonomy = new TrackTaxonomy(kingdom, phylum, clazz, family, genus);
        ServiceUtils.IgnoreErrors(trackService.LogAssociate(key, value1, taxonomy, null, null, value4, null, null, null));
    }

    /// <summary>The service's current id, else the smallest 64-bit value.</summary>
    public override long CurrentAppLoadId => trackService.CurrentAppLoadId ?? long.MinValue;
}
