/*
 * Stands in for a service client in benchmarks, with a fixed session and no network traffic. The
 * constructor makes the session and gives it a player id; after that the client's own state does
 * not change, because the setters are empty. Each request method ignores its arguments and returns
 * through NotSent, so a caller gets an already completed task that carries an error.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Bench;

/// <summary>A signed-in session and nothing else: the benchmark never sends, so every call answers failed.</summary>
internal sealed class TrackBenchClient : ServiceClientBase
{
    public TrackBenchClient()
    {
        Session = new ServiceSession(null, new Wid(42), Snid.Wevra, new Snuid("bench"), null);
        // Set here because SetSession below does nothing: the player id has to be in place before
        // the client is handed out.
        Session.SetPlayerId(new Pid(7000));
    }

    /// <summary>
    /// Handlers are dropped and the event is never raised, so code must read Session instead of
    /// waiting for it.
    /// </summary>
    public override event EventHandler? SessionIsSet
    {
        add { }
        remove { }
    }

    /// <summary>
    /// Never raised either; WaitForReady is the way to learn that the client is ready.
    /// </summary>
    public override event EventHandler? Ready
    {
        add { }
        remove { }
    }

    public override ServiceSession Session { get; }

    public override bool HasUserAuth => true;

    public override ServicesSettings? Settings => null;

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) => NotSent<Dictionary<string, object>>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) =>
        NotSent<Dictionary<string, object>>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method,
        string? request, ServicesSettings? overrideSettings) => NotSent<Dictionary<string, object>>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) => NotSent<string>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings) => NotSent<string>();

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings) => NotSent<string>();

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) => NotSent<string>();

    public override Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings) =>
        NotSent<Dictionary<string, object>>();

    /// <summary>
    /// Already complete, so awaiting it goes straight on.
    /// </summary>
    public override Task? WaitForReady() => Task.CompletedTask;

    public override void SetAdditionnalHeaders(Dictionary<string, string>? headers)
    {
    }

    public override void SetInternalAuth()
    {
    }

    /// <summary>
    /// Ignores its argument, null included, so the session made in the constructor stays for the
    /// client's whole life.
    /// </summary>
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
    /// Reports failure through the result and not by throwing. The task is complete on return, so
    /// an await on it does not suspend and the caller's failure path runs at once on the same
    /// thread.
    /// </summary>
    private static Task<ServiceClientResult<T>> NotSent<T>() =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.Unknown, null, null, "The benchmark sends nothing.", null, false));
}
