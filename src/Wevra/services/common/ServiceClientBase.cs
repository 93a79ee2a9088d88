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

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method) =>
        RequestJson(uri, method, null, Settings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams) =>
        RequestJson(uri, method, requestParams, Settings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) =>
        Unimplemented<Dictionary<string, object>>();

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession) =>
        RequestJson(uri, method, requestParams, overrideSession, Settings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Unimplemented<Dictionary<string, object>>();

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method, string? request) =>
        RequestJsonWithString(uri, method, request, Settings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method,
        string? request, ServicesSettings? overrideSettings) =>
        Unimplemented<Dictionary<string, object>>();

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams) =>
        RequestString(uri, method, requestParams, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method) =>
        RequestString(uri, method, (string?)null, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request) =>
        RequestString(uri, method, request, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession) =>
        RequestString(uri, method, requestParams, overrideSession, Settings);

    public virtual Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestString(uri, method, requestParams, headers, Settings);

    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Unimplemented<string>();

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestJson(uri, method, requestParams, headers, Settings);

    public virtual Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Unimplemented<Dictionary<string, object>>();

    /// <summary>Completes once the client has user authorisation; nothing after disposal.</summary>
    public virtual Task? WaitForReady() => null;

    /// <summary>Headers sent once, with the next request call.</summary>
    public virtual void SetAdditionnalHeaders(Dictionary<string, string>? headers)
    {
    }

    public virtual void SetInternalAuth()
    {
    }

    public virtual void SetSession(ServiceSession? session)
    {
    }

    public virtual void SetWtAppLoadId(long? wtAppLoadId)
    {
    }

    /// <summary>A session with a token is held and the client is not on internal authorisation.</summary>
    public abstract bool HasUserAuth { get; }

    public virtual bool HasInternalAuth
    {
        get
        {
            Log<ServiceClientBase>.Error("Override HasInternalAuth in implementation");
            return false;
        }
    }

    public virtual ServiceSession? Session => null;

    public virtual event EventHandler? SessionIsSet
    {
        add { }
        remove { }
    }

    public virtual event EventHandler? Ready
    {
        add { }
        remove { }
    }

    public virtual ServicesSettings? Settings => null;

    protected virtual void Dispose(bool disposing)
    {
    }

    // A client that leaves a call out answers it as failed, never by throwing.
    private static Task<ServiceClientResult<T>> Unimplemented<T>() =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.Unknown, null, null, "Calling an unimplemented virtual method.", null, false));

    protected void RaiseSessionExpired() => EventsUtil.SafeInvoke(SessionExpired, Log<ServiceClientBase>.Instance, this, EventArgs.Empty);

    protected void RaiseAccountDeleted() => EventsUtil.SafeInvoke(AccountDeleted, Log<ServiceClientBase>.Instance, this, EventArgs.Empty);
}
