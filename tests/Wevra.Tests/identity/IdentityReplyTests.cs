/*
 * Feeds hand-built, already finished transport tasks to
 * IdentityServiceUtils.ParseIdentityServiceResponse and checks the identity result that comes
 * back. Outcome turns a kind name into such a task, using Answer where there is a response body,
 * and the Outcomes table pairs the same names with the expected code, category and message.
 * ReadExists is the data callback handed to the parser, and Done unwraps the finished result. No
 * request is sent, so a test depends only on the status, the body text and the state of the task.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The identity reply reader over every transport outcome; success rests on the body's "http_code" alone.</summary>
public sealed class IdentityReplyTests : LoggingTest
{
    /// <summary>
    /// Never sent. It only gives the results a call to refer to, and its method and address
    /// reappear in the cause text that NoAnswer_CarriesTheCallAndItsReason expects.
    /// </summary>
    private static readonly WebRequestManual Request = new(WebMethod.Post, "http://127.0.0.1:9/wis", null);

    /// <summary>
    /// Builds a transport result the way the status dictates: 200 to 299 gives a successful one
    /// holding the text, anything else a failed one that still carries the response. The body stays
    /// readable in both cases, which lets a case set the HTTP status against the body's
    /// "http_code".
    /// </summary>
    private static Task<ServiceClientResult<string>> Answer(int status, string? text)
    {
        var response = new BasicWebResponse(status, text, null, new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        return Task.FromResult(status is >= 200 and < 300
            ? new ServiceClientResult<string>(text ?? "", Request, response)
            : new ServiceClientResult<string>(TransportError.InternalError, Request, response, "Web request error.", null, false));
    }

    /// <summary>
    /// The names are keys shared with Outcomes and the InlineData of
    /// NoAnswer_CarriesTheCallAndItsReason. A name missing here throws instead of quietly testing
    /// the wrong thing, so add or rename a kind in both places.
    /// </summary>
    private static Task<ServiceClientResult<string>> Outcome(string kind) => kind switch
    {
        "canceled" => Task.FromCanceled<ServiceClientResult<string>>(new CancellationToken(true)),
        "faulted" => Task.FromException<ServiceClientResult<string>>(new InvalidOperationException("boom")),
        "no response" => Task.FromResult(new ServiceClientResult<string>(TransportError.Timeout, Request, null, "Timed out", null, true)),
        "empty text" => Answer(502, ""),
        "not json" => Answer(200, "<html>"),
        "json null" => Answer(200, "null"),
        "2xx code on a 400 status" => Answer(400, """{"http_code":200,"data":{"user_account_exists":true}}"""),
        "4xx code on a 200 status" => Answer(200, """{"http_code":404,"error_data":{"code":3,"category":"wis.account.accountNotFound","message":"no"}}"""),
        "no http_code" => Answer(200, """{"data":{"user_account_exists":true},"error_data":{"code":1}}"""),
        "4xx without error_data" => Answer(400, """{"http_code":400}"""),
        "bad data" => Answer(200, """{"http_code":200,"data":{"user_account_exists":"yes"}}"""),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Columns are kind, success, error code, category and message; on success the last three are
    /// not looked at. With "no http_code" the reply fails although it has data, and its error_data
    /// supplies code 1 while the absent category and message become Unknown and null. With a 400
    /// status but "http_code" 200 the reply succeeds.
    /// </summary>
    public static TheoryData<string, bool, int, IdentityServiceErrorCategory, string?> Outcomes => new()
    {
        { "canceled", false, 0, IdentityServiceErrorCategory.Unknown, "Task was canceled." },
        { "faulted", false, 0, IdentityServiceErrorCategory.Unknown, "Task was faulted." },
        { "no response", false, 0, IdentityServiceErrorCategory.NoConnection, "No Internet connection." },
        { "empty text", false, 0, IdentityServiceErrorCategory.NoConnection, "No Internet connection." },
        { "not json", false, 0, IdentityServiceErrorCategory.Unknown, "Failed to parse result." },
        { "json null", false, 0, IdentityServiceErrorCategory.Unknown, "Failed to parse result." },
        { "2xx code on a 400 status", true, 0, default, null },
        { "4xx code on a 200 status", false, 3, IdentityServiceErrorCategory.NotFound, "no" },
        { "no http_code", false, 1, IdentityServiceErrorCategory.Unknown, null },
        { "4xx without error_data", false, 0, IdentityServiceErrorCategory.Unknown, "Failed to parse result." },
        { "bad data", false, 0, IdentityServiceErrorCategory.Unknown, "Failed to parse result." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Reply_BecomesTheResultOfItsOutcome(string kind, bool success, int code, IdentityServiceErrorCategory category, string? message)
    {
        var task = IdentityServiceUtils.ParseIdentityServiceResponse(Outcome(kind), ReadExists);

        var result = Done(task);
        Assert.Equal(success, result.IsSuccessful);
        // A successful result is checked only for its value, which is true because ReadExists
        // found "user_account_exists":true in the data.
        if (success)
        {
            Assert.True(result.SuccessValue);
            return;
        }

        var error = result.ErrorValue;
        Assert.Equal((code, category, message), (error.Code, error.Category, error.Message));
        // An exception is expected only where something was thrown or could not be parsed.
        // Cancellation, a missing or empty answer and an error the server described itself leave
        // it null, so the two groups can be told apart beyond their messages.
        Assert.Equal(kind is "faulted" or "not json" or "bad data" or "4xx without error_data" or "json null", result.ErrorInfo!.Exception is not null);
    }

    // A reply with nothing in it names the call and what the transport said, so a failed sign-in can be told apart.
    [Theory]
    [InlineData("no response", "POST http://127.0.0.1:9/wis: Timed out")]
    [InlineData("empty text", "POST http://127.0.0.1:9/wis: Web request error.: status 502 with an empty body")]
    public void NoAnswer_CarriesTheCallAndItsReason(string kind, string cause)
    {
        var result = Done(IdentityServiceUtils.ParseIdentityServiceResponse(Outcome(kind), ReadExists));

        Assert.Equal("No Internet connection.", result.ErrorInfo!.Message);
        // The inner error keeps what the general message hides. For the 502 case it is the call,
        // then the transport message "Web request error.", then the status with a note that the
        // body was empty.
        Assert.Equal(cause, result.ErrorInfo.InnerError?.Message);
    }

    [Fact]
    public void NoTask_FailsItsCheck()
    {
        var result = Done(IdentityServiceUtils.ParseIdentityServiceResponse<bool>(null, ReadExists));

        Assert.Equal((1, IdentityServiceErrorCategory.PreconditionFailure, "Preconditions failure, Response null"),
            (result.ErrorValue.Code, result.ErrorValue.Category, result.ErrorValue.Message));
        // The failed check must also be logged, exactly once, under the name "Server Response".
        Assert.Single(PreconditionLines, l => l.Contains("Server Response", StringComparison.Ordinal));
    }

    /// <summary>
    /// An explicit null differs from an absent member. Here the result fails with a null
    /// ErrorValue, while {"http_code":400} without error_data is reported as "Failed to parse
    /// result." Callers must therefore allow for a failure that has no error object.
    /// </summary>
    [Fact]
    public void FailureWithNullErrorData_IsAFailureWithoutAnError()
    {
        var result = Done(IdentityServiceUtils.ParseIdentityServiceResponse(Answer(500, """{"http_code":500,"error_data":null}"""), ReadExists));

        Assert.False(result.IsSuccessful);
        Assert.Null(result.ErrorValue);
    }

    /// <summary>
    /// Uses the overload without a data reader, for operations that return no value. It accepts
    /// "data":null, but even an empty object is a parse failure.
    /// </summary>
    [Theory]
    [InlineData("null", true)]
    [InlineData("{}", false)]
    public void ValueLessReplies_NeedDataToBeNull(string data, bool success)
    {
        var result = Done(IdentityServiceUtils.ParseIdentityServiceResponse(Answer(200, "{\"http_code\":200,\"data\":" + data + "}")));

        Assert.Equal(success, result.IsSuccessful);
        if (!success) Assert.Equal("Failed to parse result.", result.ErrorValue.Message);
    }

    // Every outcome here is known at once: the reader completes synchronously.
    private static T Done<T>(Task<T> task)
    {
        // Checked before Result is read, so a parser that turned asynchronous would fail here
        // instead of blocking the test, and a faulted task would not surface as a wrapped
        // exception.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    /// <summary>
    /// Returns false for a missing reader or anything that is not an object, and for a null flag.
    /// It reads on to the end of the object, so a repeated key takes its last value, and the values
    /// of other keys must be skipped or the next ReadKey would start in the wrong place. A string
    /// such as "yes" makes ReadBool throw, which is what the "bad data" case relies on.
    /// </summary>
    private static bool ReadExists(JsonReader? reader)
    {
        var exists = false;
        if (reader is null || !reader.ReadObjectStart()) return exists;
        while (reader.ReadKey() is { } key)
        {
            if (key == "user_account_exists") exists = reader.ReadBool() ?? false;
            else reader.IgnoreObject();
        }

        return exists;
    }
}
