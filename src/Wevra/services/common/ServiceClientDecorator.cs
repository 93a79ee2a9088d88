/*
 * Lets one client be used under a second set of settings while its state stays in one place.
 * Session, authorisation mode, one-shot headers and the load id are set on the wrapped client, so
 * a change made through the decorator also shows to those who use that client directly. Built
 * without a client, the object stays usable but inert: queries give null, false or 0, setters and
 * event subscriptions do nothing, and calls answer through NoClient.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Forwards every call to another client, with its own settings where a call takes the default ones: the same
/// session over a different base URL, app id, time-out or compression threshold. It owns the decorated client.
/// Session events come from the decorated client only.
/// </summary>
public partial class ServiceClientDecorator : ServiceClientBase
{
    /// <summary>
    /// Guards Dispose against running twice; no other member consults it.
    /// </summary>
    private bool disposed;
    private readonly ServiceClientBase? mDecoratedInstance;
    private readonly ServicesSettings? mDecoratedSettings;

    public ServiceClientDecorator(ServiceClientBase? decoratedInstance, ServicesSettings? settings)
    {
        // On a null client both fields stay null, so the given settings are dropped too and
        // Settings returns null.
        if (!Preconditions.NotNull(decoratedInstance, "decoratedInstance")) return;
        mDecoratedInstance = decoratedInstance;
        mDecoratedSettings = settings;
    }

    public override ServicesSettings? Settings => mDecoratedSettings ?? mDecoratedInstance?.Settings;

    public override Task? WaitForReady() => mDecoratedInstance?.WaitForReady();

    public override int CompleteArrived() => mDecoratedInstance?.CompleteArrived() ?? 0;

    public override void CompleteOnArrival() => mDecoratedInstance?.CompleteOnArrival();

    public override void SetAdditionnalHeaders(Dictionary<string, string>? headers) => mDecoratedInstance?.SetAdditionnalHeaders(headers);

    public override void SetInternalAuth() => mDecoratedInstance?.SetInternalAuth();

    public override void SetSession(ServiceSession? session) => mDecoratedInstance?.SetSession(session);

    public override void SetWtAppLoadId(long? wtAppLoadId) => mDecoratedInstance?.SetWtAppLoadId(wtAppLoadId);

    public override bool HasUserAuth => mDecoratedInstance?.HasUserAuth ?? false;

    public override bool HasInternalAuth => mDecoratedInstance?.HasInternalAuth ?? false;

    public override ServiceSession? Session => mDecoratedInstance?.Session;

    /// <summary>
    /// Handlers are attached to the wrapped client itself, so when that is a ServiceClientCommon,
    /// the sender they receive is that client and not the decorator.
    /// </summary>
    public override event EventHandler? SessionIsSet
    {
        add
        {
            if (mDecoratedInstance is not null) mDecoratedInstance.SessionIsSet += value;
        }
        remove
        {
            if (mDecoratedInstance is not null) mDecoratedInstance.SessionIsSet -= value;
        }
    }

    public override event EventHandler? Ready
    {
        add
        {
            if (mDecoratedInstance is not null) mDecoratedInstance.Ready += value;
        }
        remove
        {
            if (mDecoratedInstance is not null) mDecoratedInstance.Ready -= value;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        // Disposing the decorator ends the wrapped client for its other users as well.
        if (disposing) mDecoratedInstance?.Dispose();
    }

    private static Task<ServiceClientResult<T>> NoClient<T>() =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.PreconditionFailed, null, null, "Service Client Decorator has no client", null, false));
}
