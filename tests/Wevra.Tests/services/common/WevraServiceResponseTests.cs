/*
 * Checks how a backend envelope is parsed: the HTTP code inside the JSON picks the data or the
 * error section, and one section reader runs. Parse passes two delegates that lead to Read, which
 * notes the section in _calls and returns a text showing what it was given. Comparing both tells
 * which reader ran and on what. xUnit creates a new instance for each case, so _calls starts
 * empty.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class WevraServiceResponseTests : LoggingTest
{
    private readonly List<string> _calls = new();

    private WevraServiceResponse<string, string>? Parse(string json) =>
        WevraServiceResponse<string, string>.Parse(new JsonReader(json, 0),
            r => Read("data", r), r => Read("error", r));

    /// <summary>
    /// A null reader means that the chosen section was absent, which gives a text such as
    /// error:none. Otherwise the section is serialised again, so {"a":1} under data gives
    /// data:{"a":1}.
    /// </summary>
    private string Read(string section, JsonReader? reader)
    {
        _calls.Add(section);
        return reader is null ? section + ":none" : section + ":" + Json.Serialize(reader.ReadObject());
    }

    /// <summary>
    /// Asserts completion before reading Result, so a pending task fails the test instead of
    /// blocking it.
    /// </summary>
    private static T Done<T>(System.Threading.Tasks.Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// 299 still selects data and 300 selects the error. A missing or null code counts as 0 and so
    /// as an error, the later of two duplicate codes wins, and 201.9 is cut to 201.
    /// </summary>
    [Theory]
    [InlineData("{\"http_code\":200,\"status_code\":0,\"data\":{\"a\":1},\"error_data\":{\"e\":1}}", 200, "Left", "data:{\"a\":1}")]
    [InlineData("{\"http_code\":404,\"status_code\":5,\"data\":{\"a\":1},\"error_data\":{\"e\":1}}", 404, "Right", "error:{\"e\":1}")]
    [InlineData("{\"http_code\":299,\"data\":[1]}", 299, "Left", "data:[1]")]
    [InlineData("{\"http_code\":300,\"data\":[1]}", 300, "Right", "error:none")]
    [InlineData("{\"error_data\":{\"e\":2},\"http_code\":400}", 400, "Right", "error:{\"e\":2}")]
    [InlineData("{\"success\":{\"deep\":[1,{}]},\"data\":{}}", 0, "Right", "error:none")]
    [InlineData("{\"http_code\":null,\"status_code\":null}", 0, "Right", "error:none")]
    [InlineData("{\"http_code\":404,\"http_code\":201.9,\"data\":7}", 201, "Left", "data:7")]
    public void Parse_CodeDecidesTheSection_WhateverTheKeyOrder(string json, int httpCode, string side, string parsed)
    {
        var envelope = Parse(json)!;

        Assert.Equal(httpCode, envelope.HttpCode);
        Assert.Equal(side == "Left" ? Either<string, string>.Left(parsed) : Either<string, string>.Right(parsed), envelope.Result);
        // A single entry shows that the other reader stayed unused even where both sections are
        // present, as in the first two rows.
        Assert.Single(_calls);
    }

    [Fact]
    public void Parse_StatusCodeIsKept()
    {
        Assert.Equal(5, Parse("{\"http_code\":404,\"status_code\":5}")!.StatusCode);
    }

    [Fact]
    public void Parse_NullIsNoEnvelope_AndAnArrayThrows()
    {
        Assert.Null(Parse("null"));
        Assert.ThrowsAny<Exception>(() => Parse("[1]"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void UnknownKey_IsLoggedOnceWithoutItsValue()
    {
        var envelope = Parse("{\"debug\":\"token-secret\",\"http_code\":200,\"data\":1}")!;

        Assert.Equal(200, envelope.HttpCode);
        var line = Assert.Single(Capture.Lines, l => l.Name == typeof(ServiceUtilsLog).FullName);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal("Unknown key 'debug' in parsing WevraServiceResponse", line.Message);
    }

    [Fact]
    public void ParseWsr_ReadsTheAnswerOfAFailedCallToo()
    {
        // The transport result is a failure, yet it carries a response body, and the envelope must
        // still be read from that body.
        var request = new WebRequestManual(WebMethod.Get, "http://127.0.0.1:9/", null);
        var response = new BasicWebResponse(404, "{\"http_code\":404,\"error_data\":{\"code\":3}}", null, null);
        var result = new ServiceClientResult<string>(TransportError.InternalError, request, response, "Web request error.", null, true);

        var envelope = Done(ServiceUtils.ParseWsr(System.Threading.Tasks.Task.FromResult(result), r => Read("data", r), r => Read("error", r)))!;

        Assert.Equal(Either<string, string>.Right("error:{\"code\":3}"), envelope.Result);
    }
}
