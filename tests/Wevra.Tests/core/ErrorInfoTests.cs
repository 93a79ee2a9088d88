/*
 * Checks how ErrorInfo, a record of an error value, message, cause and exception, chooses its
 * message and prints itself. The message falls back through the other parts when none is given.
 * Printing shows either the exception or the chain of causes, and ErrorInfo<T> adds typed access
 * to the error value.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public sealed class ErrorInfoTests
{
    private enum Failure
    {
        Timeout = -3,
    }

    /// <summary>
    /// Only null falls through to the next source: an empty message is kept although the error
    /// value has a name. The fourth row has both a cause and an exception, and the cause's message
    /// wins.
    /// </summary>
    public static TheoryData<object?, string?, ErrorInfo?, Exception?, string> MessageRule => new()
    {
        { Failure.Timeout, "given", null, null, "given" },
        { Failure.Timeout, "", null, null, "" },
        { Failure.Timeout, null, null, null, "Timeout" },
        { null, null, new ErrorInfo(null, "cause"), new InvalidOperationException("ex"), "cause" },
        { null, null, null, new InvalidOperationException("ex"), "ex" },
        { null, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(MessageRule))]
    public void Message_IsTheFirstPresentOfGivenErrorTextCauseAndException(object? error, string? message, ErrorInfo? inner, Exception? e, string expected)
    {
        Assert.Equal(expected, new ErrorInfo(error, message, inner, e).Message);
    }

    [Fact]
    public void ToString_WithoutExceptionOrCause_EndsInAPoint()
    {
        Assert.Equal("Error=Timeout, Message=Timeout.", new ErrorInfo(Failure.Timeout, null).ToString());
        // A null error and the message derived from it both print as nothing.
        Assert.Equal("Error=, Message=.", new ErrorInfo(null, null).ToString());
    }

    [Fact]
    public void ToString_WithCause_PrintsTheChainNested()
    {
        // Built from the innermost outwards, since each cause is handed to the constructor of the
        // error that wraps it.
        var root = new ErrorInfo("disk", "full");
        var middle = new ErrorInfo("io", "write failed", root);
        var top = new ErrorInfo(Failure.Timeout, "gave up", middle);

        Assert.Equal(
            "Error=Timeout, Message=gave up.  Inner Error: \nError=io, Message=write failed.  Inner Error: \nError=disk, Message=full.",
            top.ToString());
    }

    [Fact]
    public void ToString_WithException_OmitsTheCause()
    {
        Exception thrown;
        // The exception is really thrown, because one that is merely constructed has no stack
        // trace to print.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            thrown = e;
        }

        // A cause is passed along with the exception to show that its text is dropped.
        var text = new ErrorInfo(Failure.Timeout, "m", new ErrorInfo("inner", "hidden"), thrown).ToString();

        Assert.StartsWith("Error=Timeout, Message=m, Exception Type=System.InvalidOperationException, Exception Message=boom, Stack Trace: ", text);
        Assert.Contains(nameof(ToString_WithException_OmitsTheCause), text);
        Assert.DoesNotContain("hidden", text);
    }

    [Fact]
    public void TypedErrorInfo_KeepsTheTypedAndUntypedValue()
    {
        var info = new ErrorInfo<Failure>(Failure.Timeout, null);

        Assert.Equal(Failure.Timeout, info.Error);
        // The cast reads the Error property of the base class, which must hold the same value as
        // the typed one.
        Assert.Equal(Failure.Timeout, ((ErrorInfo)info).Error);
        Assert.Equal("Timeout", info.Message);
    }
}
