using Wevra.Core.Net;

namespace TrackSoak;

/// <summary>
/// A network status that is what its owner sets, online from the start, with nothing to probe: the soak host
/// talks to the always-reachable loopback backend, and the tracking tests switch it by hand.
/// </summary>
internal sealed class SettableNetStatus : NetStatusBase
{
    public override event EventHandler? WentOnline { add { } remove { } }

    public override event EventHandler? WentOffline { add { } remove { } }

    public override event EventHandler? StatusChanged { add { } remove { } }

    public override event EventHandler? ConnectionUpdated { add { } remove { } }

    public override event EventHandler? FirstCheckPerformed { add { } remove { } }

    public override bool IsOnline { get; set; } = true;

    public override bool IsLagging => false;

    public override Task WaitUntilOnline() => Task.CompletedTask;

    public override Task RunWhenOnline(Action<bool> action, TimeSpan timeout)
    {
        action(true);
        return Task.CompletedTask;
    }

    public override Task WaitForFirstCheck() => Task.CompletedTask;

    public override void AfterFirstCheckPerformed(Action<bool> action) => action(true);

    public override void StartPeriodicCheck()
    {
    }

    public override void StopPeriodicCheck()
    {
    }

    public override void NotifyRequestStarted(TimeSpan timeout)
    {
    }

    public override void NotifyRequestSuccess()
    {
    }

    public override void NotifyRequestSuccess(WebRequestEventArgs args)
    {
    }

    public override void NotifyRequestError()
    {
    }

    public override void Dispose()
    {
    }
}
