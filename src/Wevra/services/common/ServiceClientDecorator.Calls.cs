/*
 * Routes the decorator's calls to the wrapped client in two steps. An overload without a settings
 * parameter adds Settings and calls its fuller sibling, and that sibling alone touches
 * mDecoratedInstance. Without a wrapped client the fuller overload answers through NoClient, so a
 * call still returns a task with an error result. Argument checks, serialization and decoding are
 * left to the wrapped client.
 */
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

// Calls with settings go through unchanged; calls without take the decorator's settings.
public partial class ServiceClientDecorator
{
    /// <summary>
    /// Settings is read on each call, so when the decorator has none of its own, the wrapped
    /// client's current settings are used.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams) =>
        RequestJson(uri, method, requestParams, Settings);

    /// <summary>
    /// An explicit null is forwarded as null and not replaced by Settings; only the shorter
    /// overload brings in the decorator's own values.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestJson(uri, method, requestParams, overrideSettings) ?? NoClient<Dictionary<string, object>>();

    /// <summary>
    /// The fourth parameter is a session here and settings in the overload above, so its type alone
    /// picks the overload. A bare null fits both and does not compile.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession) =>
        RequestJson(uri, method, requestParams, overrideSession, Settings);

    /// <summary>
    /// Session and settings are independent: overriding the session here does not change which
    /// settings are sent.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestJson(uri, method, requestParams, overrideSession, overrideSettings) ?? NoClient<Dictionary<string, object>>();

    /// <summary>
    /// The request is a ready body text, passed on without any serialization in this class.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method, string? request) =>
        RequestJsonWithString(uri, method, request, Settings);

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestJsonWithString(uri, method, request, overrideSettings) ?? NoClient<Dictionary<string, object>>();

    /// <summary>
    /// The dictionary travels as it is; the wrapped client turns it into a body, so a serialization
    /// failure comes back as that client's result.
    /// </summary>
    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams) =>
        RequestString(uri, method, requestParams, Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams,
        ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestString(uri, method, requestParams, overrideSettings) ?? NoClient<string>();

    /// <summary>
    /// Dictionary and text bodies differ only in the third parameter's type, so a bare null there
    /// needs a cast to choose one.
    /// </summary>
    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request) =>
        RequestString(uri, method, request, Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestString(uri, method, request, overrideSettings) ?? NoClient<string>();

    /// <summary>
    /// Takes the decorator's settings together with the caller's session, which lets one call run
    /// under another session without SetSession changing the shared one.
    /// </summary>
    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams,
        ServiceSession? overrideSession) =>
        RequestString(uri, method, requestParams, overrideSession, Settings);

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams,
        ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.RequestString(uri, method, requestParams, overrideSession, overrideSettings) ?? NoClient<string>();

    /// <summary>
    /// The headers argument is passed on untouched; nothing from SetAdditionnalHeaders is merged in
    /// here.
    /// </summary>
    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams,
        Dictionary<string, string>? headers) =>
        SimpleRequestString(uri, method, requestParams, headers, Settings);

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, Dictionary<string, object>? requestParams,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.SimpleRequestString(uri, method, requestParams, headers, overrideSettings) ?? NoClient<string>();

    /// <summary>
    /// This class has no shorter form for a text body with headers, so the caller must name the
    /// settings. Passing the decorator's Settings property gives the same effect as the other short
    /// overloads.
    /// </summary>
    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.SimpleRequestString(uri, method, jsonStr, headers, overrideSettings) ?? NoClient<string>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers) =>
        SimpleRequestJson(uri, method, requestParams, headers, Settings);

    /// <summary>
    /// NoClient is given the dictionary type so that its error result matches what this call
    /// returns.
    /// </summary>
    public override Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        mDecoratedInstance?.SimpleRequestJson(uri, method, requestParams, headers, overrideSettings) ?? NoClient<Dictionary<string, object>>();
}
