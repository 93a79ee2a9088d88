/*
 * Supplies inert overrides for the service client contract, so that a derived test client has to
 * override only the calls its test exercises. The request overrides end in Unscripted, which wraps
 * one fixed failure in a completed task; they send nothing and touch no shared state. Because the
 * setters store nothing, a derived client that needs a session to come back after SetSession must
 * override both the setter and the getter.
 */
using Wevra.Core.Net;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The base of the tests' small backend clients: every call answers a failed, unscripted result, the setters keep
/// nothing, the events never fire, the client is ready at once and has neither session nor settings. Each client
/// overrides what it plays; the base class's simple call with JSON text and its internal-authorisation getter stay.
/// </summary>
public abstract class StubServiceClient : ServiceClientBase
{
    /// <summary>
    /// Error text carried by each unscripted result; a test can compare against it to tell a call
    /// nobody scripted from a failure it set up itself.
    /// </summary>
    public const string NotScripted = "Not scripted.";

    /// <summary>
    /// The empty accessors drop the handler, so there is no delegate to raise. A derived client
    /// that wants to fire this event must override it with storage of its own.
    /// </summary>
    public override event EventHandler? SessionIsSet
    {
        add { }
        remove { }
    }

    public override event EventHandler? Ready
    {
        add { }
        remove { }
    }

    public override ServiceSession? Session => null;

    public override ServicesSettings? Settings => null;

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) => Unscripted<Dictionary<string, object>>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        Unscripted<Dictionary<string, object>>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method,
        string? request, ServicesSettings? overrideSettings) => Unscripted<Dictionary<string, object>>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) => Unscripted<string>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings) => Unscripted<string>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) => Unscripted<string>();

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) => Unscripted<string>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        Unscripted<Dictionary<string, object>>();

    /// <summary>
    /// A completed task rather than null: the declared type allows null, but awaiting null would
    /// throw, while this lets the awaiting code go on at once.
    /// </summary>
    public override Task? WaitForReady() => Task.CompletedTask;

    public override void SetAdditionnalHeaders(Dictionary<string, string>? headers)
    {
    }

    public override void SetInternalAuth()
    {
    }

    public override void SetSession(ServiceSession? session)
    {
    }

    public override void SetWtAppLoadId(long? wtAppLoadId)
    {
    }

    protected override void Dispose(bool disposing)
    {
    }

    /// <summary>
    /// Builds the failure for any T, with null where a real call would hold its request and
    /// response, so code that reads either must cope with their absence. Task.FromResult makes the
    /// task complete before it is returned, so nothing has to be pumped.
    /// </summary>
    private static Task<ServiceClientResult<T>> Unscripted<T>() =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.Unknown, null, null, NotScripted, null, false));
}
