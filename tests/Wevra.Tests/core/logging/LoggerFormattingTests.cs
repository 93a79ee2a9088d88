/*
 * Checks how Logger turns a template and its arguments into message text, and what becomes of
 * exceptions among those arguments. Each test logs through one logger and reads the finished lines
 * from Capture. Values travel by two routes, the generic forms and the list forms such as
 * InfoParams, which must write the same text. A template that does not format is kept as it
 * stands, and an exception that no placeholder used becomes the line's exception or is added to
 * the text.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class LoggerFormattingTests : LoggingTest
{
    /// <summary>
    /// Field initializers run before the base class constructor, so this logger exists first and
    /// has to follow whatever configuration that constructor sets.
    /// </summary>
    private readonly Logger _logger = new("Tests.Formatting");

    /// <summary>
    /// Each row holds a template, its arguments and the expected text. A positive width pads on the
    /// left and a negative one on the right, so 7 in "{0,5}" gets four spaces before it; a value
    /// longer than the width is not cut. The format after a colon is accepted but not applied:
    /// "{0:F2}" turns 1.5 into "1.5". A lone brace, an index without an argument or an excessive
    /// width leaves the whole template unformatted, even where an earlier placeholder was valid.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Templates => new()
    {
        { "Progress {0}", null, "Progress {0}" },
        { "Progress {0}", new object?[0], "Progress {0}" },
        { "{0,5}|", new object?[] { 7 }, "    7|" },
        { "{0,-5}|", new object?[] { 7 }, "7    |" },
        { "{0,2}|", new object?[] { 12345 }, "12345|" },
        { "{0:F2}", new object?[] { 1.5 }, "1.5" },
        { "{1}", new object?[] { 1 }, "{1}" },
        { "a {{b}} {0}", new object?[] { 1 }, "a {b} 1" },
        { "open { brace {0}", new object?[] { 1 }, "open { brace {0}" },
        { "close } brace {0}", new object?[] { 1 }, "close } brace {0}" },
        { "{0} and {0}", new object?[] { "x" }, "x and x" },
        { "{0}", new object?[] { null }, "(null)" },
        { "{0}|{1}", new object?[] { new List<int> { 1, 2 }, new Dictionary<string, int>() }, "[ { 1 } { 2 } ]|[  ]" },
        { "{0}", new object?[] { new Func<string?>(() => null) }, "(null)" },
        { "{0}", new object?[] { new Func<string>(() => "called") }, "called" },
        { "no brace", new object?[] { 1 }, "no brace" },
        { "{0,12}|", new object?[] { 7 }, new string(' ', 11) + "7|" },
        // Longer than the line buffer a thread keeps, so the line grows: a long text, and widths that pad either way.
        { new string('a', 5000) + " {0}", new object?[] { 1 }, new string('a', 5000) + " 1" },
        { "{0,5000}|", new object?[] { 7 }, new string(' ', 4999) + "7|" },
        { "{0,-5000}|", new object?[] { 7 }, "7" + new string(' ', 4999) + "|" },
        { "{0,1000001}", new object?[] { 7 }, "{0,1000001}" },
        // Cut short at the end.
        { "ends with }", new object?[] { 1 }, "ends with }" },
        { "ends with {", new object?[] { 1 }, "ends with {" },
        { "{0", new object?[] { 1 }, "{0" },
        { "{0,5", new object?[] { 1 }, "{0,5" },
        { "{0:F2", new object?[] { 1 }, "{0:F2" },
        { "{0,-}", new object?[] { 1 }, "{0,-}" },
    };

    /// <summary>
    /// A template that fails to format must still produce exactly one line; it is neither dropped
    /// nor thrown back at the caller.
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void InfoParams_FormatsTemplate_OrKeepsItWhenItDoesNotFormat(string template, object?[]? args, string expected)
    {
        _logger.InfoParams(template, args);

        Assert.Equal(expected, Assert.Single(Capture.Lines).Message);
    }

    [Fact]
    public void GenericForms_SubstituteValuesInOrder()
    {
        _logger.Info("{0}", 1);
        _logger.Info("{0}-{1}", 1, "b");
        _logger.Info("{0}-{1}-{2}", 1, "b", true);
        _logger.Info("{0}", 1.25);

        Assert.Equal(new[] { "1", "1-b", "1-b-True", "1.25" }, Capture.Messages);
    }

    [Fact]
    public void ValueForms_WriteTheSameTextAsTheListForms()
    {
        var when = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var id = Guid.NewGuid();
        Pair(-5);
        Pair(long.MinValue);
        Pair(3u);
        Pair(ulong.MaxValue);
        Pair((short)-2);
        Pair((ushort)2);
        Pair((byte)1);
        Pair((sbyte)-1);
        Pair(1.0 / 3);
        Pair(2.5f);
        Pair(1.25m);
        Pair(false);
        Pair('c');
        Pair(when);
        Pair(TimeSpan.FromMinutes(90));
        Pair(id);
        Pair<string?>(null);
        Pair("text");
        Pair(new string('z', 1000));
        Pair(DayOfWeek.Monday);
        Pair<int?>(4);

        // Pair logs the generic form first and the list form second, so each even index is
        // compared with the one after it. Index 16 belongs to the ninth pair, 1.0 / 3. The two
        // fixed texts guard against both routes being wrong in the same way.
        var lines = Capture.Messages.ToList();
        for (var i = 0; i < lines.Count; i += 2) Assert.Equal(lines[i + 1], lines[i]);
        Assert.Equal("[-5]", lines[0]);
        Assert.Equal("[0.3333333333333333]", lines[16]);
    }

    [Fact]
    public void ValueForms_WithPlainValues_FillWidthsAndSeveralPlaceholders()
    {
        _logger.Info("{0,4}|{1,-6}|{2}", 7, "ab", 2.5);
        _logger.Info("{0}{1}", 1, new string('9', 600));
        // The finished line has 5000 + 5000 + 1 + 5000 + 1 = 15,002 characters, so the buffer has
        // to grow while text and padding are being written.
        _logger.Info(new string('a', 5000) + "{0,5000}|{1,-5000}|", 7, "b");

        Assert.Equal("   7|ab    |2.5", Capture.Lines[0].Message);
        Assert.Equal("1" + new string('9', 600), Capture.Lines[1].Message);
        Assert.Equal(new string('a', 5000) + new string(' ', 4999) + "7|b" + new string(' ', 4999) + "|", Capture.Lines[2].Message);
    }

    /// <summary>
    /// Logs one value by both routes. T keeps the value's own type in the first call, while the
    /// array in the second turns it into an object.
    /// </summary>
    private void Pair<T>(T value)
    {
        _logger.Info("[{0}]", value);
        _logger.InfoParams("[{0}]", new object?[] { value });
    }

    [Fact]
    public void ExceptionArgumentWithPlaceholder_IsWrittenAsTextAndNotAttached()
    {
        var argument = new InvalidOperationException("boom");

        // The placeholder uses up the exception, so it counts as an ordinary value and the line's
        // exception stays null.
        _logger.Error("Failed: {0}", argument);

        var line = Assert.Single(Capture.Lines);
        Assert.Equal("Failed: " + argument, line.Message);
        Assert.Null(line.Exception);
    }

    [Fact]
    public void StrayExceptionArgument_BecomesTheMessageException()
    {
        var argument = new InvalidOperationException("boom");

        // No placeholder takes the argument, so it moves to the line's empty exception slot
        // instead of being lost.
        _logger.Error("Failed", argument);

        var line = Assert.Single(Capture.Lines);
        Assert.Equal("Failed", line.Message);
        Assert.Same(argument, line.Exception);
    }

    [Fact]
    public void StrayExceptionWhenCallHasOne_GoesIntoExtraLines()
    {
        var e = new ArgumentException("call");
        var stray = new InvalidOperationException("stray");

        _logger.Error(e, "Failed", stray);

        var line = Assert.Single(Capture.Lines);
        var nl = Environment.NewLine;
        // The exception slot is taken by the one passed first, so the stray one is printed under a
        // header, with a line break after each part.
        Assert.Equal("Failed" + nl + "Detected exception in incorrectly formatted log:" + nl + stray + nl, line.Message);
        Assert.Same(e, line.Exception);
    }

    [Fact]
    public void StrayExceptionInTemplateThatFailsToFormat_StillReachesTheMessage()
    {
        var e = new ArgumentException("call");
        var stray = new InvalidOperationException("stray");

        // A single argument has index 0, so {1} cannot be filled and the template stays raw. Stray
        // exceptions must be gathered on this failing path as well.
        _logger.Error(e, "Failed {1}", stray);

        var line = Assert.Single(Capture.Lines);
        Assert.StartsWith("Failed {1}" + Environment.NewLine + "Detected exception in incorrectly formatted log:", line.Message);
        Assert.Same(e, line.Exception);
    }

    [Fact]
    public void TwoStrayExceptions_FirstIsAttachedSecondIsListed()
    {
        var first = new InvalidOperationException("first");
        var second = new ArgumentException("second");

        // The doubled brace makes the template go through formatting, where it becomes a single
        // one without using an argument. Both exceptions are thus left over: the first fills the
        // empty slot and the second goes into the text.
        _logger.Error("Failed {{", first, second);

        var line = Assert.Single(Capture.Lines);
        Assert.Same(first, line.Exception);
        Assert.StartsWith("Failed {" + Environment.NewLine + "Detected exception in incorrectly formatted log:", line.Message);
        Assert.Contains(second.ToString(), line.Message);
    }

    [Fact]
    public void ParamsWithoutBrace_IgnoresTheListExceptionsIncluded()
    {
        // Without a brace the list is not looked at, unlike in the generic forms, where a leftover
        // exception is attached.
        _logger.InfoParams("done", new object?[] { new InvalidOperationException() });

        var line = Assert.Single(Capture.Lines);
        Assert.Equal("done", line.Message);
        Assert.Null(line.Exception);
    }

    [Fact]
    public void ExceptionFirstAndExceptionSecondForms_WriteTheSameLine()
    {
        var e = new InvalidOperationException("x");

        _logger.Warn(e, "message");
        _logger.Warn("message", e);

        Assert.Equal(2, Capture.Lines.Count);
        Assert.All(Capture.Lines, l =>
        {
            Assert.Equal(LogLevel.Warn, l.Level);
            Assert.Equal("message", l.Message);
            Assert.Same(e, l.Exception);
        });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MissingOrEmptyMessage_IsDropped(string? message)
    {
        // Both routes drop the line, the list form even though it was given an argument.
        _logger.Info(message);
        _logger.InfoParams(message, new object?[] { 1 });

        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void FunctionArgumentThatThrows_ReachesTheCaller_AndLoggingGoesOn()
    {
        Func<string> failing = () => throw new InvalidOperationException("from argument");

        // The function is called while the line is being formatted, on the caller's thread, and
        // its exception is not swallowed. The later message shows that the interrupted formatting
        // leaves the thread able to log again.
        var thrown = Assert.Throws<InvalidOperationException>(() => _logger.Info("{0}", failing));

        Assert.Equal("from argument", thrown.Message);
        _logger.Info("after");
        Assert.Equal("after", Assert.Single(Capture.Lines).Message);
    }

    [Fact]
    public void FunctionArgumentThatLogs_LosesTheInnerMessage()
    {
        Func<string> logging = () =>
        {
            _logger.Info("inner");
            return "value";
        };

        // The inner call arrives while the outer line is still being formatted on the same thread.
        // It is dropped, and the outer line is finished undamaged.
        _logger.Info("outer {0}", logging);

        Assert.Equal("outer value", Assert.Single(Capture.Lines).Message);
    }

    [Fact]
    public void ValueWhoseTextFormThrows_IsWrittenAsExceptionThrown()
    {
        _logger.Info("{0}", new ThrowingToString());

        // A failing ToString is replaced by a fixed text, whereas an exception from a function
        // argument reaches the caller.
        Assert.Equal(PrintUtil.Exception, Assert.Single(Capture.Lines).Message);
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException();
    }
}
