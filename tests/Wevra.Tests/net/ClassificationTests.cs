/*
 * Pins how EngineWebRequest turns an error text and an HTTP status into a WebError kind and a
 * retry decision. Two theories pass bare strings to its static methods, covering the code before
 * the comma and the free text. The third hands GetResult a wrapper around a finished
 * ScriptedProxy, so status, headers, body and error text are judged together with no server
 * involved. There the status can outweigh the text: "odd failure" gives UnknownError with status
 * 200 but Status with 399.
 */
using Wevra.Core.Net;
using Wevra.Core.Net.EngineWebRequestImplementation;

namespace Wevra.Tests.Net;

public class ClassificationTests
{
    /// <summary>
    /// The two verdicts are independent, so a row states both: -1001 is a Timeout yet not
    /// low-level, while -1012 is low-level yet UnknownError. A non-zero code shuts out the text,
    /// which is why "12, Could not resolve host: x" is UnknownError although the same words without
    /// a code give NoDns. Text matching is narrow too: "timeout exceeded" is a Timeout, "Request
    /// timeout" is not. Null and empty mean no error at all.
    /// </summary>
    [Theory]
    [InlineData(null, false, WebError.None)]
    [InlineData("", false, WebError.None)]
    [InlineData("-1009, The Internet connection appears to be offline.", true, WebError.NoInternet)]
    [InlineData("-1005, lost", true, WebError.NoInternet)]
    [InlineData("-1004, Could not connect to the server.", true, WebError.NoInternet)]
    [InlineData("-1003, no host", true, WebError.NoDns)]
    [InlineData("-1006, dns", true, WebError.NoDns)]
    [InlineData("-1001, The request timed out.", false, WebError.Timeout)]
    [InlineData("-1011, bad server response", false, WebError.UnknownError)]
    [InlineData("-1012, cancelled auth", true, WebError.UnknownError)]
    [InlineData("-1000, bad URL", false, WebError.BadRequest)]
    [InlineData("-1002, unsupported URL", false, WebError.BadRequest)]
    [InlineData("-1200, An SSL error has occurred", true, WebError.SslError)]
    [InlineData("-1205, rejected", true, WebError.SslError)]
    [InlineData("-1100, no file", false, WebError.UnknownError)]
    [InlineData("-2000, cannot load", false, WebError.UnknownError)]
    [InlineData("-500, odd", false, WebError.UnknownError)]
    [InlineData(" -1009 , padded", true, WebError.NoInternet)]
    [InlineData("The network connection was lost.", true, WebError.NetworkingError)]
    [InlineData("An SSL error has occurred and a secure connection to the server cannot be made.", true, WebError.UnknownError)]
    [InlineData("javax.net.ssl.SSLHandshakeException: handshake failed", true, WebError.UnknownError)]
    [InlineData("javax.net.ssl.SSLException: SSL handshake aborted", true, WebError.UnknownError)]
    [InlineData("Could not resolve host: example.test", false, WebError.NoDns)]
    [InlineData("A server with the specified hostname could not be found.", false, WebError.NoDns)]
    [InlineData("Resolving host timed out: example.test", false, WebError.NoDns)]
    [InlineData("java.net.UnknownHostException: example.test", false, WebError.NoDns)]
    [InlineData("No internet connection found.", false, WebError.NoInternet)]
    [InlineData("The Internet connection appears to be offline.", false, WebError.NoInternet)]
    [InlineData("Network is unreachable", false, WebError.NoInternet)]
    [InlineData("Cannot resolve destination host", false, WebError.NoInternet)]
    [InlineData("java.net.NoRouteToHostException: no route", false, WebError.NoInternet)]
    [InlineData("timeout exceeded", false, WebError.Timeout)]
    [InlineData("java.net.SocketTimeoutException: read timed out", false, WebError.Timeout)]
    [InlineData("Request timeout", false, WebError.UnknownError)]
    [InlineData("0, zero code reads the text", false, WebError.UnknownError)]
    [InlineData("12, Could not resolve host: x", false, WebError.UnknownError)]
    public void ErrorText_IsClassified(string? error, bool lowLevel, WebError kind)
    {
        Assert.Equal(lowLevel, EngineWebRequest.IsRetryableLowLevelNetworkError(error));
        Assert.Equal(kind, EngineWebRequest.GetWebError(error));
    }

    /// <summary>
    /// A text without a comma, or with something other than a number before it, yields
    /// NSURLErrorUnknown instead of throwing, so callers can pass free text straight in.
    /// </summary>
    [Theory]
    [InlineData("-1009, x", NSURLError.NSURLErrorNotConnectedToInternet)]
    [InlineData("no comma", NSURLError.NSURLErrorUnknown)]
    [InlineData("abc, not a number", NSURLError.NSURLErrorUnknown)]
    public void ParseCode_ReadsTheNumberBeforeTheFirstComma(string error, NSURLError code)
    {
        Assert.Equal(code, EngineWebRequest.ParseiOSErrorCodeFromErrorString(error));
    }

    /// <summary>
    /// Rows with a proxy status of 0 show where the status comes from instead: a STATUS header, as
    /// a full status line or a bare "418", or the leading number of an error text such as "404: Not
    /// Found". A negative status is reported as 0. When an error text is present, the body survives
    /// from 400 upwards but is dropped at 399 and below. Of the status failures, 502, 503 and 504
    /// are retryable while 500 is not.
    /// </summary>
    public static TheoryData<ScriptedProxy, int, WebError, bool, bool> Exchanges => new()
    {
        // proxy, status, kind (None = success), retryable, body kept
        { ScriptedProxy.Answer(200, "ok"), 200, WebError.None, false, true },
        { ScriptedProxy.Answer(204), 204, WebError.None, false, true },
        { ScriptedProxy.Answer(0, "b", null, new() { ["STATUS"] = "HTTP/1.1 503 Service Unavailable" }), 503, WebError.Status, true, true },
        { ScriptedProxy.Answer(0, "b", null, new() { ["STATUS"] = "418" }), 418, WebError.Status, false, true },
        { ScriptedProxy.Answer(0, "b", "404: Not Found"), 404, WebError.Status, false, true },
        { ScriptedProxy.Answer(302, "b", "odd redirect"), 302, WebError.Status, false, false },
        { ScriptedProxy.Answer(200, "b", "odd failure"), 200, WebError.UnknownError, false, false },
        { ScriptedProxy.Answer(0, "b", "timeout exceeded"), 0, WebError.Timeout, true, false },
        { ScriptedProxy.Answer(500, "boom"), 500, WebError.Status, false, true },
        { ScriptedProxy.Answer(502, "gw"), 502, WebError.Status, true, true },
        { ScriptedProxy.Answer(504, "gw"), 504, WebError.Status, true, true },
        { ScriptedProxy.Answer(400, "{\"error\":\"bad\"}", "HTTP/1.1 400 Bad Request"), 400, WebError.Status, false, true },
        { ScriptedProxy.Answer(399, "b", "odd failure"), 399, WebError.Status, false, false },
        { ScriptedProxy.Answer(-3, null, "java.net.UnknownHostException: h"), 0, WebError.NoDns, true, false },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void GetResult_FollowsStatusAndErrorText(ScriptedProxy proxy, int status, WebError kind, bool retryable, bool bodyKept)
    {
        var settings = new NetSettings.Builder().Build();
        using var request = new EngineWebRequest(null, settings, null, () => proxy) { Url = "http://127.0.0.1/x" };
        // Send is not called in this test, so the proxy has to be marked finished by hand before
        // GetResult reads it.
        proxy.Done = true;
        using var wrapper = new EngineWebRequestWrapper("http://127.0.0.1/x", WebMethod.Get, null, null, () => proxy);

        var result = request.GetResult(wrapper);

        Assert.NotNull(result.Response);
        Assert.Equal(status, result.Response!.Status);
        // A dropped body must read as null rather than as empty text, so that an error page is not
        // mistaken for an answer.
        Assert.Equal(bodyKept ? proxy.Body : null, result.Response.Text);
        Assert.Same(request, result.Request);
        // Success rows stop here because the checks below read ErrorInfo; their retryable column
        // is therefore not compared.
        if (kind == WebError.None)
        {
            Assert.True(result.IsSuccessful);
            return;
        }

        Assert.False(result.IsSuccessful);
        Assert.Equal(kind, result.ErrorInfo!.Error.ErrorType);
        Assert.Equal(retryable, result.IsRetryable);
        // The error and the result must share one response object, so a handler given just the
        // error sees the same status and body.
        Assert.Same(result.Response, result.ErrorInfo.Error.Response);
    }
}
