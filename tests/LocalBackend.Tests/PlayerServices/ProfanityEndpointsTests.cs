/*
 * Posts a text to the wildcard operation of the profanity filter over HTTP and compares the masked
 * text that comes back. xUnit builds a new instance for each row, so every case has its own server
 * and client, which Dispose closes. The features column is raw JSON pasted into the body, so a row
 * can send an array or a bare null.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tests.PlayerServices;

public sealed class ProfanityEndpointsTests : IDisposable
{
    private const string All = """["leet_speak","confusables","txt_speak"]""";

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The mask keeps the length, one asterisk per char: the decomposed accent is a char of its
    /// own, so its row gives five before the exclamation mark. Words that are not masked come back
    /// as sent, look-alike letters included.
    /// </summary>
    [Theory]
    [InlineData("d\u0430rn", All, "****")] // Cyrillic a
    [InlineData("\uff44\uff41\uff52\uff4e", All, "****")] // fullwidth
    [InlineData("he\u0301ck!", All, "*****!")] // decomposed accent, masked whole
    [InlineData("H\u00c9CK", """["confusables"]""", "****")]
    [InlineData("\u03bfk fr\u0430k", """["confusables"]""", "\u03bfk ****")]
    [InlineData("heeeck drn", """["txt_speak"]""", "****** ***")]
    [InlineData("h3ck", """["leet_speak"]""", "****")]
    [InlineData("d\u0430rn he\u0301ck heeeck", "null", "d\u0430rn he\u0301ck heeeck")]
    [InlineData("dark hack dorn", All, "dark hack dorn")]
    public async Task Filter_FoldsLookAlikesAndTextSpeak_OnlyWhenTheFeatureIsAsked(string text, string features, string filtered)
    {
        var body = $$"""{"features":{{features}},"operation":"wildcard","data":[{"text":{{JsonSerializer.Serialize(text)}},"lang":"en"}]}""";
        using var message = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "profanityfilter/v2/app/42/filter")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        message.Headers.TryAddWithoutValidation("Authorization", "token " + _server.IdentityStore.CreateAccount("42", null).Token);

        using var response = await _http.SendAsync(message);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(filtered, reply.RootElement.GetProperty("data")[0].GetString());
    }
}
