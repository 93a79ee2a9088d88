/*
 * Pins how the three result forms (`Result`, `Result<TError>` and `Result<TValue, TError>`) build,
 * read, convert and report success and failure. Much of it turns on a per-instance flag,
 * `IsErrorChecked`, which some reads set and others leave alone. Reading the wrong side of a
 * result does not throw but logs a failed precondition, which the tests see through the inherited
 * `PreconditionLines`. `Result` also holds static state, namely its events and `TrackAllResults`,
 * so a test that touches these puts them back before it ends, otherwise results created by later
 * tests would be affected.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public sealed class ResultTests : LoggingTest
{
    /// <summary>
    /// Neither member is zero, so `default(Failure)` equals no named error and can be told apart
    /// from a real one.
    /// </summary>
    private enum Failure
    {
        Unknown = -1,
        Internal = -2,
    }

    /// <summary>
    /// A second enum type lets `MapError` be seen to change the error type as well as the value.
    /// </summary>
    private enum OtherFailure
    {
        Mapped = -9,
    }

    [Fact]
    public void Error_WithoutMessage_TakesTheErrorText_AnEmptyMessageStaysEmpty()
    {
        // A missing message falls back to the enum member's name, while an empty string counts as
        // a message and is kept, so the fallback must test for absence and not for emptiness.
        Assert.Equal("Internal", Result.Error(Failure.Internal).ErrorInfo!.Message);
        Assert.Equal("", Result.Error(Failure.Internal, "").ErrorInfo!.Message);
        Assert.Equal("Internal", Result<Failure>.Error(Failure.Internal).ErrorInfo!.Message);
    }

    [Fact]
    public void TextForms()
    {
        Assert.Equal("Success", Result.Success().ToString());
        Assert.Equal("Success", Result<Failure>.Success().ToString());
        Assert.Equal("Error: Error=Unknown, Message=m.", Result<Failure>.Error(Failure.Unknown, "m").ToString());
        // The value follows the colon in its own text form. A null value leaves nothing after
        // "Success: ", so the trailing space remains, and a null `ErrorInfo` does the same after
        // "Error: ".
        Assert.Equal("Success: 42", Result<int, Failure>.Success(42).ToString());
        Assert.Equal("Success: ", Result<string?, Failure>.Success(null).ToString());
        Assert.Equal("Error: Error=Internal, Message=Internal.", Result<int, Failure>.Error(Failure.Internal).ToString());
        // The cast on null selects the overload that takes an `ErrorInfo`.
        Assert.Equal("Error: ", Result.Error((ErrorInfo?)null).ToString());
    }

    [Fact]
    public void Reads_MarkTheResultAsChecked_AsDocumented()
    {
        var result = Result<int, Failure>.Error(Failure.Unknown);

        // These three reads must leave the flag unset: peeking, formatting for a log and taking
        // the success value do not count as handling the error.
        Assert.False(result.PeekSuccessful());
        _ = result.ToString();
        _ = result.SuccessValue;
        Assert.False(result.IsErrorChecked);

        Assert.False(result.IsSuccessful);
        Assert.True(result.IsErrorChecked);
        // Returning the same instance lets the reset be chained, as the `DropErrors` call below
        // does. The flag must be cleared before each following read, or an earlier read would make
        // the next assertion pass.
        Assert.Same(result, result.ResetErrorCheck());
        Assert.False(result.IsErrorChecked);

        _ = result.ErrorValue;
        Assert.True(result.IsErrorChecked);
        result.ResetErrorCheck();
        _ = result.ErrorInfo;
        Assert.True(result.IsErrorChecked);
        result.ResetErrorCheck();
        _ = result.GetValueOrDefaultOnError();
        Assert.True(result.IsErrorChecked);
        result.ResetErrorCheck();
        result.DiscardErrors();
        Assert.True(result.IsErrorChecked);
        Assert.Same(result, ResultHelper.DropErrors(result.ResetErrorCheck()));
        Assert.True(result.IsErrorChecked);
        // A null result passes through `DropErrors` as null instead of throwing.
        Assert.Null(ResultHelper.DropErrors<Result?>(null));
    }

    [Fact]
    public void ErrorValueOnASuccess_LogsAFailedCheck_AndDoesNotMark()
    {
        var success = Result<int, Failure>.Success(1);

        // With no error present the typed read gives `default(Failure)`, which is 0.
        Assert.Equal(default, success.ErrorValue);
        // The cast goes through the base type's `ErrorValue`, which yields null rather than a
        // default enum. Both reads log, hence the count of two below.
        Assert.Null(((Result)success).ErrorValue);

        Assert.False(success.IsErrorChecked);
        Assert.Equal(2, PreconditionLines.Count(l => l == "Precondition Failed! Statement is not false. "));
    }

    [Fact]
    public void SuccessValueOnAFailure_LogsAFailedCheck_GetValueOrDefaultOnErrorDoesNot()
    {
        var failure = Result<string, Failure>.Error(Failure.Unknown);

        Assert.Null(failure.GetValueOrDefaultOnError());
        // The log must be examined before `SuccessValue` is read, because that read adds the
        // single line expected at the end.
        Assert.Empty(PreconditionLines);
        Assert.Null(failure.SuccessValue);
        Assert.Equal(new[] { "Precondition Failed! Statement is not true. " }, PreconditionLines);
    }

    [Fact]
    public void MapError_DropsMessageCauseAndException_MapSharesTheErrorInfo()
    {
        var cause = new ErrorInfo("cause", "c");
        // Message, inner error and exception are all filled in, so that losing any of them in a
        // mapping shows up.
        var failure = Result<int, Failure>.Error(Failure.Internal, "detail", cause, new InvalidOperationException());

        // Mapping the error builds new error details from the mapped value alone: the message
        // becomes "Mapped", the new member's name, and not "detail". Mapping the value with `Map`
        // leaves the error alone, so the very same `ErrorInfo` object is carried over.
        var mapped = failure.MapError(_ => OtherFailure.Mapped);
        var kept = failure.Map(v => v.ToString());

        Assert.Equal(OtherFailure.Mapped, mapped.ErrorValue);
        Assert.Equal("Mapped", mapped.ErrorInfo!.Message);
        Assert.Null(mapped.ErrorInfo.InnerError);
        Assert.Null(mapped.ErrorInfo.Exception);
        Assert.Same(failure.ErrorInfo, kept.ErrorInfo);
        Assert.True(failure.IsErrorChecked);
    }

    [Fact]
    public void MapAndMatchOnASuccess_UseTheValue()
    {
        var success = Result<int, Failure>.Success(20);
        var seen = 0;

        Assert.Equal("21", success.Map(v => (v + 1).ToString()).SuccessValue);
        // On a success the error mapper has nothing to convert, and 20 passes through into the
        // result with the new error type.
        Assert.Equal(20, success.MapError(_ => OtherFailure.Mapped).SuccessValue);
        Assert.Equal("v20", success.Match(v => "v" + v, e => "e" + e));
        Assert.Equal("eUnknown", Result<int, Failure>.Error(Failure.Unknown).Match(v => "v" + v, e => "e" + e));
        success.Match(v => seen = v, _ => seen = -1);
        Assert.Equal(20, seen);
    }

    [Fact]
    public void Fallbacks()
    {
        var success = Result<int, Failure>.Success(5);
        var failure = Result<int, Failure>.Error(Failure.Unknown);

        Assert.Equal(5, success.SuccessOrDefault());
        // The fallback without an argument is the value type's default, here 0, so a caller cannot
        // tell it from a successful 0.
        Assert.Equal(0, failure.SuccessOrDefault());
        Assert.Equal(9, failure.SuccessOrElse(9));
        Assert.Equal(5, success.SuccessOrThrow());
        // `Assert.Throws` demands the exact type, so changing this to a derived exception would
        // fail the test.
        Assert.Equal("Result was not successful.", Assert.Throws<Exception>(() => failure.SuccessOrThrow()).Message);
    }

    [Fact]
    public void AndOr_ReturnOneOfTheirArguments()
    {
        var a = Result<int, Failure>.Success(1);
        var b = Result<int, Failure>.Success(2);
        var f = Result<int, Failure>.Error(Failure.Unknown);

        // `And` gives its argument when the receiver succeeded and the receiver when it failed;
        // `Or` does the reverse. Reference checks show that no new result is created.
        Assert.Same(b, a.And(b));
        Assert.Same(f, f.And(b));
        Assert.Same(a, a.Or(f));
        Assert.Same(b, f.Or(b));
    }

    [Fact]
    public void AnyError_IsRaisedByEachFailedResultWithItselfAsSender()
    {
        var raised = new List<(object? Sender, Result Result)>();
        EventHandler<ResultEventArgs> handler = (sender, args) => raised.Add((sender, args.Result));
        // The event is static, so the handler hears failures created anywhere while it is
        // attached. The window is kept small and closed in the finally block.
        Result.AnyError += handler;
        Result failure;
        try
        {
            Result.Success();
            Result<int, Failure>.Success(1);
            failure = Result<int, Failure>.Error(Failure.Unknown);
        }
        finally
        {
            Result.AnyError -= handler;
        }

        // Created after the handler was removed, so it must not reach `raised`; the list still
        // holds just the one failure, and the two successes added nothing.
        Result.Error(Failure.Unknown);
        var only = Assert.Single(raised);
        Assert.Same(failure, only.Sender);
        Assert.Same(failure, only.Result);
    }

    [Fact]
    public void AnyErrorHandlerThatThrows_ReachesTheCreator()
    {
        // Left attached, this handler would make later failed results throw in unrelated tests,
        // hence the removal in the finally block.
        EventHandler<ResultEventArgs> handler = (_, _) => throw new InvalidOperationException("handler");
        Result.AnyError += handler;
        try
        {
            // The event is raised while the result is being created, and the handler's exception
            // leaves through `Result.Error`, so the caller gets no result at all.
            Assert.Throws<InvalidOperationException>(() => Result.Error(Failure.Unknown));
        }
        finally
        {
            Result.AnyError -= handler;
        }
    }

    [Fact]
    public void DrainTrackedResults_IsEmpty_AndLeavesAFreshList()
    {
        Result.TrackAllResults = true;
        try
        {
            // Even with tracking switched on and a failure just created, both drains come back
            // empty, and they are separate list objects.
            Result.Error(Failure.Unknown);
            var first = Result.DrainTrackedResults();
            var second = Result.DrainTrackedResults();

            Assert.Empty(first);
            Assert.Empty(second);
            Assert.NotSame(first, second);
        }
        finally
        {
            Result.TrackAllResults = false;
        }
    }

    [Fact]
    public void ErrorAroundGivenErrorInfo_KeepsItAsItIs()
    {
        var info = new ErrorInfo<Failure>(Failure.Internal, "x");

        // The caller's object is stored and not copied, also when `useErrorInfo` is false. Its
        // typed error can then be read back through `ErrorValue`.
        Assert.Same(info, Result.Error(info, useErrorInfo: false).ErrorInfo);
        Assert.Same(info, Result<Failure>.Error(info).ErrorInfo);
        Assert.Same(info, Result<int, Failure>.Error(info).ErrorInfo);
        Assert.Equal(Failure.Internal, Result.Error(info).ErrorValue);
    }

    [Fact]
    public void UncheckedErrorEventArgs_TextForm()
    {
        var args = new UncheckedErrorEventArgs(Result.Success(), new System.Diagnostics.StackTrace());
        EventHandler<UncheckedErrorEventArgs> handler = (_, _) => { };
        // Adding and removing a handler only exercises subscription; the event is not expected to
        // be raised here.
        Result.UncheckedError += handler;
        Result.UncheckedError -= handler;

        // The stack trace text varies between runs and machines, so only the fixed start and the
        // closing bracket are compared.
        Assert.StartsWith("[Result: Success, Stack trace on creation: \n", args.ToString());
        Assert.EndsWith("]", args.ToString());
    }
}
