using System.Globalization;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Net;

// The Location forms a server may give a redirect the request follows itself (one that keeps the body, or any for a
// GET kept within its origin): it is followed only when it names the request's own scheme, host and port.
[Collection(ProcessStateCollection.Name)]
public sealed class OwnRedirectLocationTests : IDisposable
{
    private readonly NetEngineScope _scope = new();
    private readonly EngineWebClient _client;

    public OwnRedirectLocationTests() => _client = new EngineWebClient(new NetSettings.Builder().Build(), _scope.Dispatcher);

    public void Dispose()
    {
        _client.Dispose();
        _scope.Dispose();
    }

    [Theory]
    // how the Location is written ({self}: this listener's port, {other}: a second live listener's), where it lands
    [InlineData("landing", "/landing")]
    [InlineData("//127.0.0.1:{self}/landing", "/landing")]
    [InlineData("HTTP://127.0.0.1:{self}/landing", "/landing")]
    [InlineData("http://127.0.0.1:0{self}/landing", "/landing")]
    [InlineData("http://user:pw@127.0.0.1:{self}/landing", "/landing")]
    [InlineData("//127.0.0.1:{other}/landing", null)]
    [InlineData("http://127.0.0.1:{self}@127.0.0.1:{other}/landing", null)]
    [InlineData("http://127.0.0.1:{other}\\@127.0.0.1:{self}/landing", null)]
    [InlineData("/\\127.0.0.1:{other}/landing", "/%5C127.0.0.1:{other}/landing")]
    [InlineData("\\\\127.0.0.1:{other}/landing", null)]
    [InlineData("http:landing", "/landing")]
    [InlineData("http://[::1]:{self}/landing", null)]
    [InlineData("http://127.0.0.1.:{self}/landing", null)]
    [InlineData("http://127.0.0.1:{self}:{other}/landing", null)]
    [InlineData(" ", null)]
    public void Location_IsFollowedOnlyToTheSameSchemeHostAndPort(string location, string? landing)
    {
        using var other = new LoopbackHttpServer(_ => Reply.Text(200, "elsewhere"));
        LoopbackHttpServer? self = null;
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = 307, Headers = new() { ["Location"] = Written(location, self!, other) } }
            : Reply.Text(200, "landed at " + r.Path));
        self = server;
        using var request = _client.CreateRequest(WebMethod.Post, server.BaseUrl + "/start", "{\"events\":1}"u8.ToArray())!;
        request.Headers["Authorization"] = "token secret";

        var task = request.Send();
        _scope.StepUntil(() => task.IsCompleted);
        var result = NetEngineScope.Completed(task);

        Assert.Empty(other.Received);
        if (landing == null)
        {
            Assert.False(result.PeekSuccessful());
            Assert.Equal(307, result.Response!.Status);
            Assert.Single(server.Received);
            return;
        }

        Assert.True(result.IsSuccessful, result.ErrorInfo?.Message);
        Assert.Equal("landed at " + Written(landing, server, other), result.Response!.Text);
        var landed = Assert.Single(server.Received, r => r.Path != "/start");
        Assert.Equal(("POST", "{\"events\":1}", "token secret"), (landed.Method, landed.BodyText, landed.Headers["Authorization"]));
    }

    [Theory]
    // status, whether the Location names this listener (else a second live one), followed
    [InlineData(301, true, true)]
    [InlineData(302, true, true)]
    [InlineData(303, true, true)]
    [InlineData(307, true, true)]
    [InlineData(308, true, true)]
    [InlineData(302, false, false)]
    [InlineData(307, false, false)]
    public void GetKeptWithinItsOrigin_FollowsAnyRedirectThere_AndNoneElsewhere(int status, bool toSelf, bool followed)
    {
        using var other = new LoopbackHttpServer(_ => Reply.Text(200, "elsewhere"));
        LoopbackHttpServer? self = null;
        using var server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Reply { Status = status, Headers = new() { ["Location"] = (toSelf ? self! : other).BaseUrl + "/landing" } }
            : Reply.Text(200, "landed"));
        self = server;
        using var request = _client.CreateRequest(WebMethod.Get, server.BaseUrl + "/start", null)!;
        request.Headers["Authorization"] = "token secret";
        request.RedirectsWithinOrigin = true;

        var task = request.Send();
        _scope.StepUntil(() => task.IsCompleted);
        var result = NetEngineScope.Completed(task);

        Assert.Empty(other.Received);
        Assert.Equal(followed, result.PeekSuccessful());
        Assert.Equal(followed ? 200 : status, result.Response!.Status);
        if (!followed) return;
        var landed = Assert.Single(server.Received, r => r.Path == "/landing");
        Assert.Equal(("GET", "token secret"), (landed.Method, landed.Headers["Authorization"]));
    }

    private static string Written(string location, LoopbackHttpServer self, LoopbackHttpServer other) => location
        .Replace("{self}", self.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{other}", other.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
