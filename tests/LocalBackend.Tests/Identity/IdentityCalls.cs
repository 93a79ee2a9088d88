/*
 * Sends identity calls to a running backend over real HTTP and hands each reply back as an Answer.
 * Post and Put prefix the operation with the app's route and go through Send, which takes a full
 * path, so routes outside that prefix can be called too. The static helpers build login JSON or
 * pick fields out of an account's "data", ready to be put into the next call's body or token. The
 * instance owns its HTTP client but not the server it is given, so disposing it leaves the server
 * running.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.Identity;

/// <summary>Identity calls to one backend as a device makes them, with the answer's status, body and headers.</summary>
internal sealed class IdentityCalls : IDisposable
{
    public const string App = "/wis/v2/app/42/";

    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public IdentityCalls(BackendServer server)
    {
        Server = server;
    }

    public BackendServer Server { get; }

    public Task<Answer> Post(string operation, string body, string? token = null) => Send(HttpMethod.Post, App + operation, body, token);

    public Task<Answer> Put(string operation, string body, string? token = null) => Send(HttpMethod.Put, App + operation, body, token);

    public async Task<Answer> Send(HttpMethod method, string path, string body, string? token = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        // The path's leading slash is trimmed because BaseUrl already ends in one.
        using var message = new HttpRequestMessage(method, Server.BaseUrl + path.TrimStart('/')) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) message.Headers.TryAddWithoutValidation("Authorization", "token " + token);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) message.Headers.TryAddWithoutValidation(name, value);
        using var response = await _http.SendAsync(message);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply is read as an empty object, so Category gives null for it, while Data
        // throws.
        using var document = JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        // The clone outlives the document, which is disposed on return.
        return new Answer(response.StatusCode, document.RootElement.Clone(), response.Headers.RetryAfter?.Delta);
    }

    /// <summary>A new anonymous account: its reply's "data".</summary>
    public async Task<JsonElement> Anonymous() => (await Post("account/create", "{}")).Data;

    public static string Login(string kind, string id, string? secret = null) =>
        JsonSerializer.Serialize(secret is null ? new Dictionary<string, string> { ["type"] = kind, ["id"] = id } :
            new Dictionary<string, string> { ["type"] = kind, ["id"] = id, ["secret"] = secret });

    /// <summary>The code mailed to the address on request.</summary>
    public async Task<string> MailedCode(string address)
    {
        await Post("auth_code/request", $$"""{"login":{{Login("EMAIL_AUTHCODE", address)}}}""");
        // The code is read from the server object in this process, so no mail is needed.
        return Server.Identity.Codes.LastCode(address)!;
    }

    public static string Token(JsonElement account) => account.GetProperty("wis_token").GetProperty("token").GetString()!;

    public static string PlayerId(JsonElement account) => account.GetProperty("game_account").GetProperty("player_id").GetString()!;

    /// <summary>
    /// Raw JSON, to be placed in a body without quotes around it.
    /// </summary>
    public static string Install(JsonElement account) => account.GetProperty("install_credentials").GetRawText();

    public void Dispose() => _http.Dispose();

    public sealed record Answer(HttpStatusCode Status, JsonElement Body, TimeSpan? RetryAfter)
    {
        public JsonElement Data => Body.GetProperty("data");

        public string? Category => Body.TryGetProperty("error_data", out var error) && error.ValueKind == JsonValueKind.Object
            ? error.GetProperty("category").GetString()
            : null;
    }
}
