/*
 * Checks a log that stores its entries and raises two events for each write: MessageLogged with
 * text, stack trace and type, and EntryLogged with the whole entry. The tests build EngineLog
 * directly, without a world, and compare what listeners received with Entries. Thrown supplies an
 * exception with a real stack trace, and KitLogWriter puts a known caller between a test and the
 * log.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Tests.Engine.Logging;

public sealed class EngineLogTests
{
    [Fact]
    public void EachKind_IsRecorded_AndRaisedWithTextStackTraceAndType()
    {
        var log = new EngineLog();
        var raised = new List<(string Text, string Stack, EngineLogType Type)>();
        log.MessageLogged += (text, stack, type) => raised.Add((text, stack, type));

        log.Write("plain");
        log.Warning("careful");
        log.Error("broken");
        log.Exception(Thrown());

        Assert.Equal(
            [("plain", EngineLogType.Log), ("careful", EngineLogType.Warning), ("broken", EngineLogType.Error),
             ("System.InvalidOperationException: thrown here", EngineLogType.Exception)],
            log.Entries.Select(e => (e.Text, e.Type)));
        Assert.Equal(log.Entries.Select(e => (e.Text, e.StackTrace, e.Type)), raised);
        // Thrown has returned by the time the exception is logged, so its name can only come from
        // the exception's own trace, not from the logging call.
        Assert.Contains(nameof(Thrown), log.Entries[3].StackTrace);
    }

    [Fact]
    public void EachEntry_KeepsTheSourceItsWriterNamed_AndIsRaisedWhole()
    {
        var log = new EngineLog();
        var raised = new List<EngineLogEntry>();
        // Subscribed first, so the next listener receives entries only if this failure is caught
        // and the rest are still called.
        log.EntryLogged += _ => throw new InvalidOperationException("listener failure");
        log.EntryLogged += raised.Add;

        log.Write("plain", "Kit.Logger");
        log.Warning("careful");
        log.Error("broken", "Kit.Logger");
        log.Exception(Thrown(), "Kit.Logger");

        // The warning names no source, and its entry holds null rather than some default.
        Assert.Equal(["Kit.Logger", null, "Kit.Logger", "Kit.Logger"], log.Entries.Select(e => e.Source));
        Assert.Equal(log.Entries, raised);
    }

    [Fact]
    public void StackTrace_StartsAtTheWritingCall_AndKeepsCallerTypeNames()
    {
        var log = new EngineLog();
        string? stack = null;
        log.MessageLogged += (_, s, _) => stack = s;

        KitLogWriter.Write(log, "through the kit");

        Assert.NotNull(stack);
        var frames = stack.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The top frame is the method that called the log, and the test that called that method
        // comes second.
        Assert.StartsWith($"at {typeof(KitLogWriter).FullName}.{nameof(KitLogWriter.Write)}(", frames[0]);
        Assert.Contains($"{typeof(EngineLogTests).FullName}.{nameof(StackTrace_StartsAtTheWritingCall_AndKeepsCallerTypeNames)}", frames[1]);
        // The final dot limits the check to members of EngineLog and leaves out types whose names
        // merely begin the same way.
        Assert.DoesNotContain(typeof(EngineLog).FullName + ".", stack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlainEntries_CarryAStackTraceOnlyWhenAsked(bool wanted)
    {
        var log = new EngineLog { StackTraceForPlainEntries = wanted };

        log.Write("plain");
        log.Warning("warning");

        Assert.Equal(wanted, log.Entries[0].StackTrace.Length > 0);
        // The setting governs plain entries only; a warning has its trace either way.
        Assert.NotEmpty(log.Entries[1].StackTrace);
    }

    [Fact]
    public void MessageLogged_IsRaisedOnTheWritingThread_AndAFailingListenerIsDropped()
    {
        var log = new EngineLog();
        var threads = new List<int>();
        log.MessageLogged += (_, _, _) => throw new InvalidOperationException("listener failure");
        log.MessageLogged += (_, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        var worker = 0;

        var thread = new Thread(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            // The first listener's exception must not escape from this call, since an unhandled
            // exception on a thread ends the process.
            log.Error("from a worker");
        });
        thread.Start();
        thread.Join();

        Assert.Equal([worker], threads);
        // The listener's failure is not written to the log as an entry of its own.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void ConcurrentWriters_LoseNoEntries_AndOldEntriesAreDroppedPastTheLimit()
    {
        var log = new EngineLog { StackTraceForPlainEntries = false };
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Write($"{t}:{i}");
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Four threads write 1000 entries each, so this count also needs EntryLimit to be at least
        // 4000.
        Assert.Equal(4000, log.Entries.Count);
        // Writing as many entries as the log can hold pushes out the 4000 older ones, leaving only
        // filler.
        for (var i = 0; i < EngineLog.EntryLimit; i++)
        {
            log.Write("filler");
        }

        Assert.Equal(EngineLog.EntryLimit, log.Entries.Count);
        Assert.All(log.Entries, e => Assert.Equal("filler", e.Text));
    }

    /// <summary>
    /// Throws and catches, because an exception that was only constructed has no stack trace.
    /// </summary>
    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("thrown here");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}

/// <summary>Stands for a kit log writer: marked no-inlining so it shows in the stack trace.</summary>
internal static class KitLogWriter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Write(EngineLog log, string text) => log.Write(text);
}
