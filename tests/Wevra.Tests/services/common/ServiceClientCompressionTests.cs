/*
 * Checks when the client gzips a request body, judged by what a local server receives. Each test
 * builds a body of known size and compressibility, posts it through Send and compares the recorded
 * headers, raw bytes and decoded text. Client, settings and server live together in _scope, so a
 * test that needs other settings replaces the scope before sending.
 */
using System.Security.Cryptography;
using System.Text;
using LocalBackend;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class ServiceClientCompressionTests : LoggingTest
{
    private const string OverwriteWarning = "Overwriting the provided Content-Encoding headers with gzip.";
    /// <summary>
    /// Not readonly, because a test may swap it; Dispose then releases the current one.
    /// </summary>
    private BackendScope _scope = new();

    public override void Dispose()
    {
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>Repetitive JSON of exactly the given number of UTF-8 bytes.</summary>
    private static string RepetitiveJson(int bytes)
    {
        // The wrapper takes 8 characters, 6 before the value and 2 after it, so 511 bytes means
        // 503 letters. Fewer than 8 bytes would ask for a negative count and throw.
        var text = "{\"v\":\"" + new string('a', bytes - 8) + "\"}";
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(text));
        return text;
    }

    /// <summary>JSON of random letters and digits that gzip cannot shrink at the fastest level.</summary>
    private static string IncompressibleJson(int bytes)
    {
        var random = RandomNumberGenerator.GetBytes(bytes);
        // Base64 turns 3 bytes into 4 characters, so 600 bytes give 800, cut to 600. All are
        // ASCII, so characters and bytes agree.
        return Convert.ToBase64String(random)[..bytes];
    }

    private RecordedRequest Send(string body, Dictionary<string, string>? headers = null)
    {
        var result = _scope.Run(_scope.Client.SimpleRequestString("p", WebMethod.Post, body, headers, null));
        Assert.True(result.IsSuccessful, result.ToString());
        return _scope.Server.LastRequest!;
    }

    /// <summary>
    /// 511 and 512 sit on either side of the scope's default threshold. A plain body arrives at its
    /// full length, so the last check is false for it.
    /// </summary>
    [Theory]
    [InlineData(511, false)]
    [InlineData(512, true)]
    [InlineData(4096, true)]
    public void RepetitiveBody_IsGzippedFromTheThreshold(int length, bool gzipped)
    {
        var body = RepetitiveJson(length);

        var request = Send(body);

        Assert.Equal(gzipped, request.WasGzipped);
        Assert.Equal(gzipped ? "gzip" : null, request.Header("Content-Encoding"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal(body, request.BodyText);
        Assert.Equal(gzipped, request.RawBody.Length < length);
    }

    [Fact]
    public void BodyThatGzipCannotShrink_GoesPlain()
    {
        // 600 is over the threshold, so only the comparison of compressed and plain size can keep
        // this body plain.
        var body = IncompressibleJson(600);

        var request = Send(body);

        Assert.False(request.WasGzipped);
        Assert.Null(request.Header("Content-Encoding"));
        Assert.Equal(body, Encoding.UTF8.GetString(request.RawBody));
    }

    [Fact]
    public void NoThreshold_NeverCompresses()
    {
        // With the default scope a body of 4096 bytes is compressed, so the null threshold alone
        // makes the difference here.
        _scope.Dispose();
        _scope = new BackendScope(minimumCompressionLength: null);

        var request = Send(RepetitiveJson(4096));

        Assert.False(request.WasGzipped);
    }

    /// <summary>
    /// The two spellings show that the caller's header is found whatever its case.
    /// </summary>
    [Theory]
    [InlineData("Content-Encoding")]
    [InlineData("content-encoding")]
    public void CallersContentEncoding_OnACompressedBody_IsReplacedByGzipWithAWarning(string name)
    {
        var body = RepetitiveJson(1024);

        var request = Send(body, new Dictionary<string, string> { [name] = "identity" });

        Assert.Equal("gzip", request.Header("Content-Encoding"));
        Assert.Equal(body, request.BodyText);
        var warning = Assert.Single(Capture.Lines, l => l.Message == OverwriteWarning);
        Assert.Equal(LogLevel.Warn, warning.Level);
    }

    [Fact]
    public void CallersContentEncoding_OnAPlainBody_Stays()
    {
        // Two bytes are below the threshold, so the client leaves the caller's header alone and
        // has nothing to warn about.
        var request = Send("{}", new Dictionary<string, string> { ["Content-Encoding"] = "identity" });

        Assert.Equal("identity", request.Header("Content-Encoding"));
        Assert.DoesNotContain(Capture.Lines, l => l.Message == OverwriteWarning);
    }
}
