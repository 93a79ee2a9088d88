using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Bench;

/// <summary>A signed-in session and nothing else: the benchmark never sends.</summary>
internal sealed class TrackBenchClient : ServiceClientBase
{
    public TrackBenchClient()
    {
        Session = new ServiceSession(null, new Wid(42), Snid.Wevra, new Snuid("bench"), null);
        Session.SetPlayerId(new Pid(7000));
    }

    public override ServiceSession Session { get; }

    public override bool HasUserAuth => true;
}
