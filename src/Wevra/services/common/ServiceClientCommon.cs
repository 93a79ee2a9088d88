using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The shared middle of backend clients: session and readiness, authorisation mode, one-shot headers, the
/// application-load id, argument checks and the routing of the call overloads.
/// </summary>
public abstract partial class ServiceClientCommon : ServiceClientBase
{
    private const string DisposedOrNoUri = "Service Client is disposed or uri is null";
    private const string Disposed = "Service Client is disposed";

    private ServiceSession? session;
    private TaskCompletionSource<bool>? waitForReadySrc = new();
    private Dictionary<string, string>? additionalHeaders;
    private bool disposed;

    /// <summary>Calls go out with the app's internal authorisation instead of the user's.</summary>
    protected bool IsInternalAuth { get; private set; }

    /// <summary>The application-load id sent with every request call.</summary>
    protected long? WtAppLoadId { get; private set; }

    public override event EventHandler? SessionIsSet;

    public override event EventHandler? Ready;

    public override ServiceSession? Session => Preconditions.False(disposed, "disposed") ? session : null;

    public override bool HasInternalAuth => Preconditions.False(disposed, "disposed") && IsInternalAuth;

    // Reads the fields, not the other getters, so a disposed client logs its check once per call.
    public override bool HasUserAuth => Preconditions.False(disposed, "disposed") && session is { HasToken: true } && !IsInternalAuth;

    /// <summary>A request call with its standard headers.</summary>
    protected abstract Task<ServiceClientResult<string>> DoRequest(string uri, WebMethod method, string? jsonStr,
        ServiceSession? overrideSession, ServicesSettings? overrideSettings);

    /// <summary>The HTTP exchange itself, with only the given headers.</summary>
    protected abstract Task<ServiceClientResult<string>> DoSimpleRequest(string uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    public override Task? WaitForReady() => Preconditions.False(disposed, "disposed") ? waitForReadySrc?.Task : null;

    public override void SetInternalAuth()
    {
        if (Preconditions.False(disposed, "disposed")) IsInternalAuth = true;
    }

    public override void SetWtAppLoadId(long? wtAppLoadId)
    {
        if (Preconditions.False(disposed, "disposed")) WtAppLoadId = wtAppLoadId;
    }

    public override void SetAdditionnalHeaders(Dictionary<string, string>? headers)
    {
        if (Preconditions.False(disposed, "disposed")) additionalHeaders = headers;
    }

    public override void SetSession(ServiceSession? newSession)
    {
        if (!Preconditions.False(disposed, "disposed")) return;
        session = newSession;
        if (newSession is null) return;

        // Raised directly: a failing handler reaches the caller.
        SessionIsSet?.Invoke(this, EventArgs.Empty);
        if (waitForReadySrc is { Task.IsCompleted: false } && HasUserAuth) waitForReadySrc.TrySetResult(true);
        BroadcastIfReady();
        newSession.TokenSet += OnTokenSet;
    }

    /// <summary>The pending one-shot headers, which are cleared.</summary>
    protected Dictionary<string, string>? TakeAdditionalHeaders()
    {
        var headers = additionalHeaders;
        additionalHeaders = null;
        return headers;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (disposing) waitForReadySrc = null;
    }

    private void OnTokenSet(object? sender, EventArgs e)
    {
        if (!disposed) BroadcastIfReady();
    }

    private void BroadcastIfReady()
    {
        if (Ready is not null && HasUserAuth) Ready.Invoke(this, EventArgs.Empty);
        var source = waitForReadySrc;
        if (source is null) return;
        if (!source.Task.IsCompleted && HasUserAuth)
        {
            source.TrySetResult(true);
            return;
        }

        if (source.Task.IsCompleted && !HasUserAuth) waitForReadySrc = new TaskCompletionSource<bool>();
    }
}
