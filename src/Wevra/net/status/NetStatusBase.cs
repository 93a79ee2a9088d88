/*
 * Sets the contract for tracking connectivity: an online flag with change events, tasks and
 * callbacks that wait on it, a periodic check to start and stop, and notifications that feed in
 * the outcomes of requests. It holds no state or logic of its own, since every member is abstract
 * and left to derived classes.
 */
namespace Wevra.Core.Net;

/// <summary>Whether the device is online and whether the network is slow.</summary>
public abstract class NetStatusBase : IDisposable
{
    public abstract event EventHandler? WentOnline;

    public abstract event EventHandler? WentOffline;

    public abstract event EventHandler? StatusChanged;

    public abstract event EventHandler? ConnectionUpdated;

    public abstract event EventHandler? FirstCheckPerformed;

    public abstract bool IsOnline { get; set; }

    public abstract bool IsLagging { get; }

    public abstract Task WaitUntilOnline();

    public abstract Task RunWhenOnline(Action<bool> action, TimeSpan timeout);

    public abstract Task WaitForFirstCheck();

    public abstract void AfterFirstCheckPerformed(Action<bool> action);

    public abstract void StartPeriodicCheck();

    public abstract void StopPeriodicCheck();

    public abstract void NotifyRequestStarted(TimeSpan timeout);

    public abstract void NotifyRequestSuccess();

    public abstract void NotifyRequestSuccess(WebRequestEventArgs args);

    public abstract void NotifyRequestError();

    public abstract void Dispose();
}
