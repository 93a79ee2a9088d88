/*
 * Pins what callers may rely on in the plain data types of the web layer: responses, results,
 * error details and event arguments. The tests build these values directly, with no client and no
 * sending, and read them back. Several checks cover the text forms, which carry status and headers
 * but must not carry a response's body.
 */
using System.Text;
using Wevra.Core.Net;

namespace Wevra.Tests.Net;

public class WebContractTests
{
    private static WebRequestManual Request() => new(WebMethod.Get, "http://127.0.0.1/x", null);

    [Fact]
    public void GetHeader_IgnoresCase_LaterKeyOfSameLowerFormWins()
    {
        // The dictionary compares keys by exact case, so "X-Id" and "x-id" are two entries.
        // Lower-cased they become one, and the entry added later gives the value "2". The Headers
        // property still returns the caller's own dictionary.
        var headers = new Dictionary<string, string> { ["Content-Type"] = "a", ["X-Id"] = "1", ["x-id"] = "2" };
        var response = new BasicWebResponse(200, "t", null, headers);

        Assert.Equal("a", response.GetHeader("content-type"));
        Assert.Equal("2", response.GetHeader("X-ID"));
        Assert.Null(response.GetHeader("missing"));
        Assert.Same(headers, response.Headers);
    }

    [Fact]
    public void Bytes_OfTextOnlyResponse_IsTheUtf8EncodingKeptOnce()
    {
        var response = new BasicWebResponse(200, "héllo", null, null);

        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), response.Bytes);
        // Two reads must return the same array, so the encoding is done once and kept. With
        // neither text nor bytes there is nothing to encode and the result is null.
        Assert.Same(response.Bytes, response.Bytes);
        Assert.Null(new BasicWebResponse(0, null, null, null).Bytes);
    }

    [Fact]
    public void ResponseText_ShowsHeadersAndStatusButMasksTheBody()
    {
        var response = new BasicWebResponse(201, "secret-token", null, new Dictionary<string, string> { ["A"] = "1" });

        var text = response.ToString();

        // The check stops right after "response.Text = " because what follows is the masked form.
        // Only the absence of the body is asserted, not the form of the mask.
        Assert.StartsWith("response.header: A = 1\nresponse.Status = 201\nresponse.Text = ", text);
        Assert.DoesNotContain("secret-token", text);
        Assert.EndsWith("\n", text);
    }

    [Fact]
    public void SuccessfulResult_IsNotRetryableAndHasNoErrorInfo()
    {
        var request = Request();
        var result = new WebResult(request, null);

        Assert.False(result.IsRetryable);
        Assert.StartsWith("Success - Request: ", result.ToString());
        Assert.True(result.IsSuccessful);
        Assert.Null(result.ErrorInfo);
    }

    [Fact]
    public void FailedResult_CarriesKindRequestAndMessage_TextFormDoesNotMark()
    {
        var request = Request();
        var response = new BasicWebResponse(503, null, null, null);
        var result = new WebResult(request, response, true, WebError.Status, null, null, null);

        var text = result.ToString();

        // Neither ToString nor IsSuccessful may count as the caller having checked the error, so
        // logging a result leaves the flag unset.
        Assert.False(result.IsErrorChecked);
        Assert.StartsWith("Error - Error Info: ", text);
        Assert.Contains("Retryable: True", text);
        var info = result.ErrorInfo!;
        Assert.Equal(WebError.Status, info.Error.ErrorType);
        Assert.Same(request, info.Error.Request);
        Assert.Same(response, info.Error.Response);
        // No message: the error value's text form stands in.
        Assert.StartsWith("[WebErrorInfo: ErrorType=Status, Request=", info.Message);
    }

    [Fact]
    public void EventArgs_OfStartedEvent_HasNoResponse()
    {
        // A null result stands for a request that has only started. Response must then give null
        // instead of failing on the missing result.
        var args = new WebRequestEventArgs(null, Request());

        Assert.Null(args.Response);
        Assert.Null(args.Result);
    }
}
