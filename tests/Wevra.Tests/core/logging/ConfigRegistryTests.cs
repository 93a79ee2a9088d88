/*
 * Checks the static table in Config that ties an appender key to a slot, and so to one bit of the
 * uint mask that GetAppenders returns. Tests start with "console" in slot 0 and "capture" in slot
 * 1, so the next new key gets slot 2. RegisterAppender returns whether it accepted the appender,
 * and OnConfigChanged is raised when a key is new. That event is static, so handlers are removed
 * in a finally block and cannot outlive their test.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class ConfigRegistryTests : LoggingTest
{
    [Fact]
    public void ThirtyFirstKey_TakesBit30_AndAThirtySecondIsRefused()
    {
        // After the reset "console" and "capture" hold bits 0 and 1.
        for (var i = 2; i < 30; i++) Assert.True(Config.RegisterAppender("key" + i, new CapturingAppender()));
        // The loop filled bits 2 to 29, which makes 30 keys with the first two, so this one is the
        // thirty-first.
        var last = new CapturingAppender();
        Assert.True(Config.RegisterAppender("last", last));

        Assert.Same(last, Config.GetAppender(30));
        Assert.False(Config.RegisterAppender("one-too-many", new CapturingAppender()));
        // With the table full, even a known key is refused, though it would otherwise replace its
        // appender.
        Assert.False(Config.RegisterAppender("last", new CapturingAppender()));
        Assert.Same(last, Config.GetAppender(30));

        var config = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { "last" }) });
        Assert.Equal(1u << 30, config.GetAppenders("A", LogLevel.Trace));
    }

    [Fact]
    public void KnownKeyRegisteredAgain_ReplacesTheAppenderUnderTheSameBit_WithoutAChangeEvent()
    {
        var replacement = new CapturingAppender();
        var changes = 0;
        Action handler = () => changes++;
        Config.OnConfigChanged += handler;
        try
        {
            // The key is trimmed and lower-cased, so it finds "capture" in slot 1. The bit stays
            // the same, so masks already worked out remain right without an event.
            Assert.True(Config.RegisterAppender(" CAPTURE ", replacement));
        }
        finally
        {
            Config.OnConfigChanged -= handler;
        }

        Assert.Same(replacement, Config.GetAppender(1));
        Assert.Equal(0, changes);
    }

    [Fact]
    public void NewKey_RaisesTheChangeEvent()
    {
        var changes = 0;
        Action handler = () => changes++;
        Config.OnConfigChanged += handler;
        try
        {
            Config.RegisterAppender("fresh", new CapturingAppender());
        }
        finally
        {
            Config.OnConfigChanged -= handler;
        }

        Assert.Equal(1, changes);
    }

    [Fact]
    public void AbsentKeyOrAppender_IsRefused()
    {
        Assert.False(Config.RegisterAppender(null, new CapturingAppender()));
        Assert.False(Config.RegisterAppender("k", null));
    }

    /// <summary>
    /// Slot 2 is the first free one after the reset, and 31 lies just past the last usable slot,
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(31)]
    [InlineData(int.MaxValue)]
    public void GetAppender_OutsideTheRegisteredSlots_IsNone(int index)
    {
        Assert.Null(Config.GetAppender(index));
    }

    [Fact]
    public void ClearAppenders_LeavesMasksButTheirBitsSelectNothing()
    {
        using var logger = new Logger("Tests.Cleared");

        // IsEnabled looks at the logger's mask, which clearing does not touch, so it still answers
        // true although the line reaches no appender.
        Config.ClearAppenders();
        logger.Info("nowhere");

        Assert.True(logger.IsEnabled(LogLevel.Info));
        Assert.Empty(Capture.Lines);
        Assert.Null(Config.GetAppender(1));
    }

    [Fact]
    public void CompileAppenders_ListsEveryRegisteredAppender()
    {
        var list = new List<IAppender>();

        Config.CompileAppenders(list);

        Assert.Equal(2, list.Count);
        Assert.Contains(Capture, list);
    }

    [Fact]
    public void ConsoleAppenderOutsideTheEngine_IsKeptAsItIs()
    {
        var console = new ConsoleAppender();

        Config.RegisterAppender("stdout", console);

        Assert.Same(console, Config.GetAppender(2));
    }
}
