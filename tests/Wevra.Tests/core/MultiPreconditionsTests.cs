/*
 * Checks how MultiPreconditions gathers several failed checks into one text. Each check returns
 * its own result and also feeds ErrorMessage, which joins at most 16 messages and is cut at 8192
 * characters. Fail builds an object with numbered failures, and Line gives the text expected for
 * each number. The inherited log capture shows that failures left out of the joined text are
 * logged too.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core;

public sealed class MultiPreconditionsTests : LoggingTest
{
    /// <summary>
    /// Must match the text of a failed True check with the custom message that Fail passes.
    /// </summary>
    private static string Line(int i) => "Precondition Failed! Statement is not true. m" + i;

    [Fact]
    public void NoFailure_IsSuccessfulWithEmptyText()
    {
        var checks = new MultiPreconditions();
        checks.True(true, "fine");
        checks.NotNull(new object());

        Assert.True(checks.IsSuccessful);
        Assert.Equal("", checks.ErrorMessage);
        Assert.True(checks.AsPreconditionsResult());
        // Without a failure the collector's own text is empty, but the converted result carries
        // null.
        Assert.Null(checks.AsPreconditionsResult().ErrorMessage);
    }

    [Fact]
    public void SixteenFailures_AreJoinedWithoutACountLine()
    {
        var checks = Fail(16);

        Assert.False(checks.IsSuccessful);
        Assert.Equal(string.Join(";\n", Enumerable.Range(1, 16).Select(Line)), checks.ErrorMessage);
        Assert.Equal(checks.ErrorMessage, checks.AsPreconditionsResult().ErrorMessage);
        Assert.Equal(16, PreconditionLines.Count());
    }

    /// <summary>
    /// Of 17 failures the first 16 are kept and the last line counts 1; of 20 it counts 4. That
    /// line follows a bare line break, without the semicolon used between messages.
    /// </summary>
    [Theory]
    [InlineData(17, 1)]
    [InlineData(20, 4)]
    public void FailuresPastSixteen_AreCountedOnOneFinalLine(int failures, int extra)
    {
        var checks = Fail(failures);

        var expected = string.Join(";\n", Enumerable.Range(1, 16).Select(Line)) + "\n" + extra + " additional error messages not included";
        Assert.Equal(expected, checks.ErrorMessage);
        // Every failed check still logs its own line.
        Assert.Equal(failures, PreconditionLines.Count());
    }

    [Theory]
    [InlineData(8192, false)]
    [InlineData(8193, true)]
    public void LongMessage_IsCutTo8192Characters(int length, bool cut)
    {
        // Pads the custom text so that prefix and text together have exactly the wanted length.
        var custom = new string('x', length - "Precondition Failed! Statement is not true. ".Length);
        var checks = new MultiPreconditions();

        var single = checks.True(false, custom);

        Assert.Equal(length, single.ErrorMessage!.Length);
        Assert.Equal(8192, checks.ErrorMessage.Length);
        // Past the limit, 8189 characters and three dots make 8192. The single result is not cut
        // and keeps all 8193.
        if (cut) Assert.Equal(single.ErrorMessage[..8189] + "...", checks.ErrorMessage);
        else Assert.Equal(single.ErrorMessage, checks.ErrorMessage);
    }

    [Fact]
    public void EachForm_ReturnsItsOwnCheckResult()
    {
        var checks = new MultiPreconditions();

        var passed = checks.NotNullOrEmpty("x", "{0}", 1);
        var failed = checks.NullStruct<int>(1, "{0} {1}", "a", "b");
        var failedArray = checks.Null(new object(), "{0}", new object?[] { "arr" });

        Assert.True(passed);
        Assert.EndsWith("a b", failed.ErrorMessage);
        Assert.EndsWith("arr", failedArray.ErrorMessage);
        // The passed check adds nothing, so the two failures are joined in call order.
        Assert.Equal(failed.ErrorMessage + ";\n" + failedArray.ErrorMessage, checks.ErrorMessage);
    }

    private static MultiPreconditions Fail(int count)
    {
        var checks = new MultiPreconditions();
        for (var i = 1; i <= count; i++) checks.True(false, "m" + i);
        return checks;
    }
}
