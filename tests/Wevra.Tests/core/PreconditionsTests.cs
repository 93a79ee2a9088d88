/*
 * Checks the single preconditions: the result, the failure text, the error line they log and the
 * callback they can raise. Failures and Passes hold the checks as delegates, so nothing runs or
 * logs until a theory invokes one with the inherited Capture in place. A failure text is built
 * from a fixed prefix, the default text of the check, a blank and the custom message, if there is
 * one. Later tests cover the edges: no allocation on success and no exception from a bad template
 * or argument.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core;

public sealed class PreconditionsTests : LoggingTest
{
    /// <summary>
    /// The texts stand here without the prefix and the trailing blank, both of which the theory
    /// adds. NotNullOrEmpty appears twice, as "" and null must fail alike.
    /// </summary>
    public static TheoryData<Func<PreconditionsResult>, string> Failures => new()
    {
        { () => Preconditions.True(false), "Statement is not true." },
        { () => Preconditions.False(true), "Statement is not false." },
        { () => Preconditions.Null(new object()), "Object is not null when it's supposed to be null." },
        { () => Preconditions.NotNull<object>(null), "Object is null when it's supposed to be not null." },
        { () => Preconditions.NullStruct<int>(3), "Nullable struct is not null when it's supposed to be null." },
        { () => Preconditions.NotNullStruct<int>(null), "Nullable struct is null when it's supposed to be not null." },
        { () => Preconditions.NullOrEmpty("x"), "String is not null or empty when it's supposed to be null or empty." },
        { () => Preconditions.NotNullOrEmpty(""), "String is null or empty when it's supposed to be not null or empty." },
        { () => Preconditions.NotNullOrEmpty(null), "String is null or empty when it's supposed to be not null or empty." },
    };

    /// <summary>
    /// Some rows pass a message with arguments, to show that a passed check neither logs it nor
    /// puts it into the result.
    /// </summary>
    public static TheoryData<Func<PreconditionsResult>> Passes => new()
    {
        () => Preconditions.True(true, "m"),
        () => Preconditions.False(false, "m {0}", 1),
        () => Preconditions.Null<object>(null, "m {0} {1}", 1, 2),
        () => Preconditions.NotNull(new object(), "m {0} {1} {2}", 1, 2, 3),
        () => Preconditions.NullStruct<long>(null),
        () => Preconditions.NotNullStruct<long>(5L),
        () => Preconditions.NullOrEmpty(null),
        () => Preconditions.NullOrEmpty(""),
        () => Preconditions.NotNullOrEmpty("x"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedCheck_LogsOneErrorLine_WithTheDefaultTextAndATrailingBlank(Func<PreconditionsResult> check, string defaultText)
    {
        var result = check();

        var expected = "Precondition Failed! " + defaultText + " ";
        // The result converts to bool, so it can be asserted directly.
        Assert.False(result);
        Assert.Equal(expected, result.ErrorMessage);
        // Fails on no line and on more than one, and otherwise returns the line for the checks
        // below.
        var line = Assert.Single(Capture.Lines);
        Assert.Equal(expected, line.Message);
        Assert.Equal(Wevra.Core.WLogger.LogLevel.Error, line.Level);
        Assert.Equal("Wevra.Core.ErrorHandling.PreconditionsFail", line.Name);
    }

    [Theory]
    [MemberData(nameof(Passes))]
    public void PassedCheck_LogsNothingAndHasNoMessage(Func<PreconditionsResult> check)
    {
        var result = check();

        Assert.True(result);
        Assert.Null(result.ErrorMessage);
        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void PassingChecks_AllocateNothing()
    {
        var value = new object();
        // A first call outside the measured stretch keeps one-time costs, such as static
        // initialisation, out of the count.
        Preconditions.NotNull(value, "warm {0} {1}", 1, 2L);

        // The counter covers the current thread, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Preconditions.True(i >= 0, "index {0}", i);
            Preconditions.NotNull(value, "value {0} {1}", i, 2L);
            Preconditions.NotNullOrEmpty("text", "x");
            Preconditions.NotNullStruct<int>(i);
        }

        // Passing the int and long arguments as object would normally box them on each round, so a
        // difference of zero shows that passing checks avoid this.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void PlainCustomMessage_KeepsBraces_ArgumentFormFillsThem()
    {
        // Without arguments the message is no template and keeps its {0}; with the argument 7 the
        // same text ends in "value 7".
        Assert.Equal("Precondition Failed! Statement is not true. value {0}", Preconditions.True(false, "value {0}").ErrorMessage);
        Assert.Equal("Precondition Failed! Statement is not true. value 7", Preconditions.True(false, "value {0}", 7).ErrorMessage);
        Assert.Equal("Precondition Failed! Statement is not true. 1.5 b", Preconditions.True(false, "{0} {1}", 1.5, "b").ErrorMessage);
        Assert.Equal("Precondition Failed! Statement is not true. 1 2 3", Preconditions.True(false, "{0} {1} {2}", 1, 2, 3).ErrorMessage);
    }

    /// <summary>
    /// Each template is invalid for string.Format with one argument: {1} is out of range, the lone
    /// braces are unbalanced and {x} is not an index. The raw template is then appended, so a
    /// mistake in a message neither hides the failed check nor replaces it with a FormatException.
    /// </summary>
    [Theory]
    [InlineData("missing {1}")]
    [InlineData("open {")]
    [InlineData("close }")]
    [InlineData("{x}")]
    public void ArgumentFormWithBadTemplate_UsesTheTextAsItStands_AndDoesNotThrow(string template)
    {
        var one = Preconditions.NotNull<object>(null, template, 1);
        // The explicit array covers the form that takes all arguments at once, next to the single
        // argument above.
        var array = Preconditions.False(true, template, new object?[] { 1 });

        Assert.Equal("Precondition Failed! Object is null when it's supposed to be not null. " + template, one.ErrorMessage);
        Assert.Equal("Precondition Failed! Statement is not false. " + template, array.ErrorMessage);
    }

    [Fact]
    public void ArgumentWhoseTextFormThrows_DoesNotMakeTheCheckThrow()
    {
        var result = Preconditions.True(false, "value {0}", new ThrowingToString());

        // The exception from ToString does not get out, and the template is kept with its {0}
        // unfilled.
        Assert.Equal("Precondition Failed! Statement is not true. value {0}", result.ErrorMessage);
    }

    [Fact]
    public void FailCallback_ReceivesTheLine_UntilDisabled()
    {
        var received = new List<string>();
        Preconditions.EnablePreconditionFailCallback(received.Add);

        Preconditions.True(false, "first");
        // The callback is set through static methods, so it would outlive this test if it were
        // left enabled.
        Preconditions.DisablePreconditionFailCallback();
        Preconditions.True(false, "second");

        Assert.Equal(new[] { "Precondition Failed! Statement is not true. first" }, received);
        // Both failures are logged although the callback saw one, so logging does not depend on
        // it.
        Assert.Equal(2, PreconditionLines.Count());
    }

    [Fact]
    public void SetEnableModalDialog_ChangesNothing()
    {
        Preconditions.SetEnableModalDialog(true);

        // With the flag on, a failed check must still return normally with a false result.
        Assert.False(Preconditions.True(false));
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException();
    }
}
