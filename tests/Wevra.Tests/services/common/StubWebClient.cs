/*
 * Records the requests it creates and lets a test choose how their Send ends. SendOutcome is read
 * when a request is created, so it must be set before the code under test calls CreateRequest; a
 * later change reaches only later requests.
 */
using Wevra.Core.Net;

namespace Wevra.Tests.Services.Common;

/// <summary>A web client whose requests end as the test says: with a given task, or with a manual result.</summary>
internal sealed class StubWebClient : WebClientBase
{
    public Func<Task<WebResult>>? SendOutcome { get; set; }

    public List<StubRequest> Created { get; } = new();

    public override Action<WebRequestBase>? RewriteHook { get; set; }

    public override event EventHandler<WebRequestEventArgs>? OnRequestStarted
    {
        add { }
        remove { }
    }

    public override event EventHandler<WebRequestEventArgs>? OnError
    {
        add { }
        remove { }
    }

    public override event EventHandler<WebRequestEventArgs>? OnSuccess
    {
        add { }
        remove { }
    }

    public override bool HoldCompletion { get; set; }

    /// <summary>
    /// Drops the parameters and fixes the method to Post, so a request recorded through this
    /// overload shows the URL but no payload.
    /// </summary>
    public override WebRequestBase? CreateRequest(string url, Dictionary<string, string>? parameters) => CreateRequest(WebMethod.Post, url, null);

    public override WebRequestBase? CreateRequest(WebMethod method, string url, byte[]? payload)
    {
        var request = new StubRequest(method, url, payload, SendOutcome);
        Created.Add(request);
        return request;
    }

    public override void Dispose()
    {
    }
}

internal sealed class StubRequest : WebRequestManual
{
    private readonly Func<Task<WebResult>>? _outcome;

    public StubRequest(WebMethod method, string url, byte[]? bytes, Func<Task<WebResult>>? outcome)
        : base(method, url, bytes)
    {
        _outcome = outcome;
    }

    /// <summary>
    /// The delegate runs again on each Send. Without one, or if it returns null, the base class's
    /// manual completion applies.
    /// </summary>
    public override Task<WebResult> Send() => _outcome?.Invoke() ?? base.Send();
}
