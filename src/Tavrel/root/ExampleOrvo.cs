using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Orvo;

namespace Wevra.Hublon.Core;

/// <summary>Shows a root used for the experiment service; nothing in the game constructs it.</summary>
public class ExampleOrvo
{
    public ExampleOrvo()
    {
        var settings = new HublonSettings.Builder(string.Empty, string.Empty).Build();
        var hublon = new Hublon(settings);
        // Settings without common settings build no experiment package, so the call is skipped rather than crashing.
        _ = hublon.Orvo?.Service?.LogEvents(new List<OrvoEvent>(), new Wid("1234"));
    }
}
