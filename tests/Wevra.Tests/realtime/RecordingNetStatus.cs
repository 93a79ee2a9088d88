/*
 * Replaces the network status in realtime tests without checking any network. Notifications,
 * periodic checks and disposal append their method names to one shared list in call order, while
 * the online and lagging answers come from settable properties. Waiting to be online lasts until
 * the test completes a task source; the other waits are already complete.
 */
using Wevra.Core.Net;

namespace Wevra.Tests.Realtime;

/// <summary>A fallback status whose answers the test sets and whose calls it reads; its events are never raised.</summary>
internal sealed class RecordingNetStatus : NetStatusBase
{
    public TaskCompletionSource Online { get; } = new();

    public List<string> Calls { get; } = new();

    public override event EventHandler? WentOnline { add { } remove { } }

    public override event EventHandler? WentOffline { add { } remove { } }

    public override event EventHandler? StatusChanged { add { } remove { } }

    public override event EventHandler? ConnectionUpdated { add { } remove { } }

    public override event EventHandler? FirstCheckPerformed { add { } remove { } }

    public override bool IsOnline { get; set; }

    public bool Lagging { get; set; }

    public override bool IsLagging => Lagging;

    public override Task WaitUntilOnline() => Online.Task;

    /// <summary>
    /// Completes at once without running the action or recording the call.
    /// </summary>
    public override Task RunWhenOnline(Action<bool> action, TimeSpan timeout) => Task.CompletedTask;

    public override Task WaitForFirstCheck() => Task.CompletedTask;

    public override void AfterFirstCheckPerformed(Action<bool> action)
    {
        // Recorded before the action runs, so whatever the action calls here is listed after it.
        // The action runs synchronously with the current IsOnline.
        Calls.Add(nameof(AfterFirstCheckPerformed));
        action(IsOnline);
    }

    public override void StartPeriodicCheck() => Calls.Add(nameof(StartPeriodicCheck));

    public override void StopPeriodicCheck() => Calls.Add(nameof(StopPeriodicCheck));

    public override void NotifyRequestStarted(TimeSpan timeout) => Calls.Add(nameof(NotifyRequestStarted));

    public override void NotifyRequestSuccess() => Calls.Add(nameof(NotifyRequestSuccess));

    /// <summary>
    /// Records the same name as the overload without arguments, so the list does not tell the two
    /// apart.
    /// </summary>
    public override void NotifyRequestSuccess(WebRequestEventArgs args) => Calls.Add(nameof(NotifyRequestSuccess));

    public override void NotifyRequestError() => Calls.Add(nameof(NotifyRequestError));

    public override void Dispose() => Calls.Add(nameof(Dispose));
}
