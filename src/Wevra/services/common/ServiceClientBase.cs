/*
 * Defines the calls services use to reach the backend, and the events that report a lost session
 * or account. Shorter overloads fill in the client's current Settings and forward to a fuller one,
 * so a derived class mainly implements the fullest forms. The request forms can take an override
 * session, while the simple forms take explicit headers instead. Some members have a default body,
 * which a derived class may leave in place.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>The backend client every service talks through.</summary>
public abstract class ServiceClientBase : IDisposable
{
    /// <summary>A request call was answered 403 with an expired or invalid token.</summary>
    public event EventHandler? SessionExpired;

    /// <summary>A request call was answered 403 because the account no longer exists.</summary>
    public event EventHandler? AccountDeleted;

    /// <summary>
    /// The cleanup itself belongs to the derived class's Dispose(bool); finalisation is suppressed
    /// only after that has returned without throwing.
    /// </summary>
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The type of Settings selects the overload that takes settings rather than the one that takes
    /// a session.
    /// </summary>
    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method) =>
        RequestJson(uri, method, null, Settings);

    /// <summary>
    /// Settings is read on each call, so the request uses whatever the client holds at that moment,
    /// null included.
    /// </summary>
    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams) =>
        RequestJson(uri, method, requestParams, Settings);

    /// <summary>
    /// Has no session parameter, so a caller who needs another session must use the overload with
    /// both overrides.
    /// </summary>
    public abstract Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings);

    /// <summary>
    /// The session's static type separates this overload from the one taking settings, so a null in
    /// fourth place should be given a type.
    /// </summary>
    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession) =>
        RequestJson(uri, method, requestParams, overrideSession, Settings);

    /// <summary>
    /// The fullest JSON form. In ServiceClient's DoRequest, a null session or null settings falls
    /// back to the client's own.
    /// </summary>
    public abstract Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method, string? request) =>
        RequestJsonWithString(uri, method, request, Settings);

    /// <summary>
    /// Takes the body as text instead of a dictionary, and offers no way to override the session.
    /// </summary>
    public abstract Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method,
        string? request, ServicesSettings? overrideSettings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams) =>
        RequestString(uri, method, requestParams, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings);

    /// <summary>
    /// The cast picks the text overload; a bare null would fit the dictionary overload equally well
    /// and not compile.
    /// </summary>
    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method) =>
        RequestString(uri, method, (string?)null, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request) =>
        RequestString(uri, method, request, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings);

    /// <summary>
    /// Changes only the session for this call and keeps the client's settings.
    /// </summary>
    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession) =>
        RequestString(uri, method, requestParams, overrideSession, Settings);

    public abstract Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings);

    /// <summary>
    /// Takes headers where the request forms take a session; ServiceClient's DoSimpleRequest adds
    /// no authorisation of its own, so the caller supplies any that is needed.
    /// </summary>
    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestString(uri, method, requestParams, headers, Settings);

    public abstract Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    /// <summary>A client that leaves this form out answers it as failed, never by throwing.</summary>
    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestJson(uri, method, requestParams, headers, Settings);

    /// <summary>
    /// Differs from the simple string form only in its result, a dictionary in place of the raw
    /// text.
    /// </summary>
    public abstract Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings);

    /// <summary>Completes once the client has user authorisation; nothing after disposal.</summary>
    public abstract Task? WaitForReady();

    /// <summary>Ends now every running request of this client whose answer already arrived (see <see cref="WebClientBase.CompleteArrived"/>).</summary>
    public virtual int CompleteArrived() => 0;

    /// <summary>From now on every running request of this client ends as soon as its answer arrives (see <see cref="WebClientBase.CompleteOnArrival"/>).</summary>
    public virtual void CompleteOnArrival()
    {
    }

    /// <summary>Headers sent once, with the next request call.</summary>
    public abstract void SetAdditionnalHeaders(Dictionary<string, string>? headers);

    /// <summary>
    /// ServiceClient sends "auth-type: app" while on internal authorisation, and omits the
    /// session's token and network id.
    /// </summary>
    public abstract void SetInternalAuth();

    public abstract void SetSession(ServiceSession? session);

    /// <summary>
    /// The id is optional: ServiceClient adds its header only while one is held, written in
    /// invariant decimal form.
    /// </summary>
    public abstract void SetWtAppLoadId(long? wtAppLoadId);

    /// <summary>A session with a token is held and the client is not on internal authorisation.</summary>
    public abstract bool HasUserAuth { get; }

    /// <summary>
    /// A derived class that supports internal authorisation must override this, since the default
    /// logs an error and answers false on each read.
    /// </summary>
    public virtual bool HasInternalAuth
    {
        get
        {
            Log<ServiceClientBase>.Error("Override HasInternalAuth in implementation");
            return false;
        }
    }

    /// <summary>
    /// Used by ServiceClient's DoRequest when a call brings no session of its own; null means the
    /// call carries no user token.
    /// </summary>
    public abstract ServiceSession? Session { get; }

    /// <summary>
    /// Abstract, unlike SessionExpired and AccountDeleted, so the derived class must both store the
    /// handlers and raise the event.
    /// </summary>
    public abstract event EventHandler? SessionIsSet;

    public abstract event EventHandler? Ready;

    /// <summary>
    /// The default for overloads without a settings argument. It may be null, so implementations
    /// must cope with null override settings.
    /// </summary>
    public abstract ServicesSettings? Settings { get; }

    protected abstract void Dispose(bool disposing);

    /// <summary>
    /// Returns an already completed task holding a failed result, so awaiting it gives the caller
    /// an ordinary failure to handle.
    /// </summary>
    private static Task<ServiceClientResult<T>> Unimplemented<T>() =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.Unknown, null, null, "Calling an unimplemented virtual method.", null, false));

    /// <summary>
    /// C# lets only the declaring class invoke an event, so derived clients raise it through this
    /// method. Handlers receive the client as sender.
    /// </summary>
    protected void RaiseSessionExpired() => EventsUtil.SafeInvoke(SessionExpired, Log<ServiceClientBase>.Instance, this, EventArgs.Empty);

    /// <summary>
    /// ServiceClient calls this only when the answer was not already treated as an expired or
    /// invalid token.
    /// </summary>
    protected void RaiseAccountDeleted() => EventsUtil.SafeInvoke(AccountDeleted, Log<ServiceClientBase>.Instance, this, EventArgs.Empty);
}
