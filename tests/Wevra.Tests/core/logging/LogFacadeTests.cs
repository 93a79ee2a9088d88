/*
 * Checks Log<T>, a static front that forwards each call to one Logger per class, and
 * LoggerFactory, which hands out that same logger by type. Forwarded lines are read back from
 * Capture, including their level of formatting and their exception. One test swaps the current
 * configuration so that Debug is off and measures what a disabled call costs. The last test has 16
 * threads ask the factory for the same types at the same moment.
 */
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

public sealed class LogFacadeTests : LoggingTest
{
    [Fact]
    public void Instance_IsOneLoggerPerClass_NamedByItsFullName()
    {
        Assert.Same(Log<LogFacadeTests>.Instance, Log<LogFacadeTests>.Instance);
        Assert.Same(Log<LogFacadeTests>.Instance, LoggerFactory.Instance.ForType(typeof(LogFacadeTests)));
        Assert.NotSame(Log<LogFacadeTests>.Instance, Log<LoggerTests>.Instance);
        Assert.Equal("Wevra.Tests.Core.Logging.LogFacadeTests", Log<LogFacadeTests>.Instance.Name);
        // Reflection writes a nested type as Outer+Nested, while the logger name uses a dot.
        Assert.Equal("Wevra.Tests.Core.Logging.LogFacadeTests.Nested", Log<Nested>.Instance.Name);
    }

    [Fact]
    public void Forms_ForwardToTheClassLogger()
    {
        var e = new InvalidOperationException();

        Log<LogFacadeTests>.Trace("t");
        Log<LogFacadeTests>.Debug("d {0}", 1);
        Log<LogFacadeTests>.Info("i {0} {1}", 1, 2);
        Log<LogFacadeTests>.Warn(e, "w {0} {1} {2}", 1, 2, 3);
        Log<LogFacadeTests>.ErrorParams("e {0}", e, new object?[] { "x" });
        Log<LogFacadeTests>.LogLevel(LogLevel.Info, "l {0}", new object?[] { 5 });
        Log<LogFacadeTests>.LogLevel(LogLevel.Warn, e, "m", null);

        Assert.Equal(new[] { "t", "d 1", "i 1 2", "w 1 2 3", "e x", "l 5", "m" }, Capture.Messages);
        Assert.All(Capture.Lines, l => Assert.Equal(typeof(LogFacadeTests).FullName, l.Name));
        Assert.Same(e, Capture.Lines[3].Exception);
        Assert.Same(e, Capture.Lines[4].Exception);
    }

    [Fact]
    public void LogOnce_WritesNothing()
    {
        Log<LogFacadeTests>.LogOnce(LogLevel.Error, "never");

        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void DisabledLevel_NeverConvertsTheValue_AndAllocatesNothing()
    {
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Info, ".*", new[] { CaptureKey }) });
        var value = new CountingValue();
        // The first call may create the logger and other static state. Making it before the
        // measurement keeps those allocations out of the count.
        Log<LogFacadeTests>.Debug("warm {0}", value);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The int goes through the generic form. Boxing it would allocate on each of the 100 calls
        // and show up in the total.
        for (var i = 0; i < 100; i++) Log<LogFacadeTests>.Debug("value {0}", 42);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Log<LogFacadeTests>.Debug("value {0}", value);
        Assert.Equal(0, value.Conversions);
        Assert.Equal(0, allocated);
        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void Factory_ForTheSameNameFromManyThreads_MakesOneLogger()
    {
        var types = new[] { typeof(Tag1), typeof(Tag2), typeof(Tag3), typeof(Tag4) };
        var seen = new Logger[16][];
        // The barrier releases the 16 threads together, so they race to create the same loggers.
        // Each thread writes only its own slot of seen, which therefore needs no lock.
        using var start = new Barrier(16);

        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(60));
            seen[i] = types.Select(t => LoggerFactory.Instance.ForType(t)).ToArray();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));

        for (var t = 0; t < types.Length; t++)
        {
            // One distinct value means that all 16 threads received the same logger for this type.
            Assert.Single(seen.Select(s => s[t]).Distinct());
            Assert.Equal(types[t].FullName!.Replace('+', '.'), seen[0][t].Name);
        }
    }

    private sealed class Nested
    {
    }

    /// <summary>
    /// The Tag types are used by the factory test alone, so no other test here has already made
    /// their loggers.
    /// </summary>
    private sealed class Tag1
    {
    }

    private sealed class Tag2
    {
    }

    private sealed class Tag3
    {
    }

    private sealed class Tag4
    {
    }

    /// <summary>
    /// Counts how often it is turned into text; a count of 0 shows that the argument was never
    /// formatted.
    /// </summary>
    private sealed class CountingValue
    {
        public int Conversions { get; private set; }

        public override string ToString()
        {
            Conversions++;
            return "counted";
        }
    }
}
