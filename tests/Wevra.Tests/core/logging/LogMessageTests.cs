/*
 * Checks how the constructors of LogMessage fill its fields and where its stack text comes from:
 * text given at construction first, then a StackTrace object, otherwise null. The class joins
 * ProcessStateCollection, so xunit does not run it in parallel with others in that collection; one
 * test makes a Logger, which follows static configuration.
 */
using System.Diagnostics;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

[Collection(ProcessStateCollection.Name)]
public sealed class LogMessageTests
{
    private static readonly DateTime When = new(2025, 6, 1, 8, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void StackTraceText_PrefersTheTextGivenAtConstruction()
    {
        // The initializer sets the trace object after the constructor stored the text, so both
        // sources are present and the text must win.
        var message = new LogMessage(LogLevel.Info, "n", "m", null, "given text", When) { LogStackTrace = new StackTrace() };

        Assert.Equal("given text", message.LogStackTraceAsString);
    }

    [Fact]
    public void StackTraceText_FallsBackToTheStackTraceObject_ElseNone()
    {
        var trace = new StackTrace();
        var withObject = new LogMessage(LogLevel.Warn, "n", "m", null, trace, When);
        var without = new LogMessage(LogLevel.Warn, "n", "m", null, When);

        Assert.Equal(trace.ToString(), withObject.LogStackTraceAsString);
        Assert.Null(without.LogStackTraceAsString);
    }

    [Fact]
    public void Fields_AreKeptAsGiven()
    {
        using var logger = new Logger("Tests.Message");
        var e = new InvalidOperationException();

        var message = new LogMessage(logger, LogLevel.Error, "name", "text", e, null, When);

        Assert.Same(logger, message.Logger);
        Assert.Equal(LogLevel.Error, message.Level);
        // The name is the one passed in, not the logger's own "Tests.Message".
        Assert.Equal("name", message.Name);
        Assert.Equal("text", message.Message);
        Assert.Same(e, message.Exception);
        Assert.Equal(When, message.TimeOccurred);
        Assert.Null(new LogMessage(LogLevel.Error, "n", "m", null, (string?)null, When).Logger);
    }
}
