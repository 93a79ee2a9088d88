/*
 * Sends authorised JSON requests to whichever server its delegate returns and gives back the
 * status with the parsed reply. Tests call Player to get a token and id, then pass that token to
 * Send.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>Calls to the player services of a running server, and new players of the app "42" to make them.</summary>
public sealed class PlayerServiceClient : IDisposable
{
    /// <summary>
    /// Asked again on every call, so a test can replace its server and go on using the same client.
    /// </summary>
    private readonly Func<BackendServer> _server;
    private readonly HttpClient _http;

    public PlayerServiceClient(Func<BackendServer> server, TimeSpan timeout)
    {
        _server = server;
        _http = new HttpClient { Timeout = timeout };
    }

    /// <summary>
    /// Only the HttpClient is owned here. The server belongs to the test, which disposes it.
    /// </summary>
    public void Dispose() => _http.Dispose();

    public async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string target, string? body, string? token)
    {
        using var message = new HttpRequestMessage(method, _server().BaseUrl + target);
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives an undefined element, so callers should not read properties from
        // it. Any other reply must be JSON, or parsing throws.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>A live token and its player's id.</summary>
    public (string Token, long Player) Player()
    {
        var install = _server().IdentityStore.CreateAccount("42", null);
        return (install.Token, install.PlayerId);
    }
}
