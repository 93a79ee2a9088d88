/*
 * Checks which log entries reach the terminal and in what form, with a StringWriter standing for
 * the terminal. Entries come from two sides: the kit's own loggers, heard once TerminalLog is
 * installed, and the engine world's log, heard once it is passed to Watch. Disposing the log
 * writes the totals of repeated lines and ends the listening, so the tests that expect totals read
 * the output only after the using block.
 */
using System.Runtime.CompilerServices;
using Platform.Engine;
using Tavrel.Player.Tests.Display;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Player.Tests;

/// <summary>The terminal's share of the kit's log, on a real engine world (its log and the kit's configuration are process-wide).</summary>
[Collection(DisplayCollection.Name)]
public sealed class TerminalLogTests : IDisposable
{
    /// <summary>
    /// The clock handed to Install; engine lines are stamped with it, which lets the tests compare
    /// them whole.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-terminal-log-").FullName;
    private readonly StringWriter _terminal = new();
    private readonly EngineWorld _world;

    public TerminalLogTests()
    {
        _world = EngineWorld.Create(new EngineOptions { DataFolder = _folder });
    }

    [Fact]
    public void WarningsAndErrors_AreSaidOneLineEach_InTheConsoleForm_AndLessIsNot()
    {
        // Watch also says what the engine's log already held, so this entry is expected as the
        // first line.
        _world.Log.Warning("written before the terminal watched");
        using (var log = TerminalLog.Install(_terminal, () => Noon))
        {
            log.Watch(_world.Log);
            Log<TerminalLogTests>.Instance.Info("only information");
            Log<TerminalLogTests>.Instance.Warn("the file {0} is kept aside", "a.db");
            // Thrown, so its entry in the engine's log carries its own stack, as the kit's appender writes it.
            Log<TerminalLogTests>.Instance.Error(Thrown(new IOException("No space left on device\nsecond line")), "Could not save {0}", "b.json");
            // Control characters come out as "?", so the escape and the bell give "?[2J?", and the
            // 600 x's push the message past MaxMessage, where it is cut and ended with "…".
            Log<TerminalLogTests>.Instance.Warn("Damaged line: {0}", "\u001b[2J\u0007" + new string('x', 600));
            _world.Log.Error("an engine error\n   at Some.Stack()");
            // The forwarder's copy of an engine entry and the kit's own entries in the engine's log are not said twice.
            new Logger(typeof(LogCallbackForwarder).FullName!).Warn("forwarded copy");
            // Neither a warning nor an error, so it is missing from the expected lines, as the
            // Info entry above is.
            _world.Log.Write("a plain engine entry");
        }

        Log<TerminalLogTests>.Instance.Warn("after the terminal closed");
        var name = typeof(TerminalLogTests).FullName;
        Assert.Equal(
            [
                "2026-03-04 12:00:00+00:00 [engine] WARN: written before the terminal watched",
                $"[{name}] WARN: the file a.db is kept aside",
                $"[{name}] ERROR: Could not save b.json (System.IO.IOException: No space left on device)",
                $"[{name}] WARN: Damaged line: ?[2J?" + new string('x', TerminalLog.MaxMessage - "Damaged line: ?[2J?".Length) + "…",
                "2026-03-04 12:00:00+00:00 [engine] ERROR: an engine error",
            ],
            Lines().Select((line, i) => i is 1 or 2 or 3 ? line[line.IndexOf('[')..] : line));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d[+-]\d\d:\d\d \[", Lines()[1]);
    }

    [Fact]
    public void EngineEntries_AreToldApartByTheSourceTheyName_NotByTheNamesOnTheirStack()
    {
        // The second argument names a source, which marks the entry as a copy of a kit line; it is
        // left out even when Watch goes through the older entries.
        _world.Log.Error("a kit line copied in before the terminal watched", "Some.Renamed.Logger");
        using (var log = TerminalLog.Install(_terminal, () => Noon))
        {
            log.Watch(_world.Log);
            // Game code whose stack holds a name like the kit's logging is the engine's own entry all the same.
            WLoggerLikeGameCode(_world.Log, "a game warning");
            // A line and its exception copied in by a logger name it, whatever their stacks.
            _world.Log.Warning("a kit line copied in", "Some.Renamed.Logger");
            _world.Log.Exception(Thrown(new IOException("copied exception")), "Some.Renamed.Logger");
        }

        Assert.Equal(["2026-03-04 12:00:00+00:00 [engine] WARN: a game warning"], Lines());
    }

    /// <summary>
    /// Not inlined, so that a frame with this name, which begins like the kit's logging, really is
    /// on the stack of the entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WLoggerLikeGameCode(EngineLog log, string text) => log.Warning(text);

    [Fact]
    public void ALineThatComesAgain_IsSaidOnce_WithItsCountAtEachTenfoldAndInAll()
    {
        using (var log = TerminalLog.Install(_terminal, () => Noon))
        {
            log.Watch(_world.Log);
            // Of the twelve, the first is said at once, the tenth brings the running count, and
            // the total of 12 waits for the dispose. "something else" comes after the fourth,
            // hence before the count, and gets no total because it was said once.
            for (var i = 0; i < 12; i++)
            {
                _world.Log.Warning("the strokes reached no canvas");
                if (i == 3) _world.Log.Warning("something else");
            }
        }

        const string Repeated = "2026-03-04 12:00:00+00:00 [engine] WARN: the strokes reached no canvas";
        Assert.Equal(
            [
                Repeated,
                "2026-03-04 12:00:00+00:00 [engine] WARN: something else",
                Repeated + " (said 10 times so far)",
                Repeated + " (said 12 times in all)",
            ],
            Lines());
    }

    // A new player's first sign-in failing: the loading screen only asks for the internet, the terminal says why.
    [Fact]
    public void AFailedFirstSignIn_IsSaidWithItsCallAndReason()
    {
        // The innermost reason, nested two levels down in the result below; the expected line
        // joins the result's message, its error and this one with ": ".
        var unanswered = new Wevra.Core.Util.ErrorInfo(null, "POST http://127.0.0.1:9/wis/v2/app/tavrel/account/create: Connection refused");
        // Already completed, so the model can log the failure while it is being constructed,
        // before the using block closes the log.
        var login = Task.FromResult(Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>.Error(
            new Wevra.Authentication.LoginErrorInfo(Wevra.Authentication.LoginError.NoConnection, null), "Create account failed - no Internet connection.",
            new Wevra.Core.Util.ErrorInfo(null, "No Internet connection.", unanswered)));
        // Watch is not called here: the model's warning comes through the kit's logger, which
        // Install alone covers.
        using (TerminalLog.Install(_terminal, () => Noon))
        {
            _ = new Tavrel.UI.Models.LoadingModel(login);
        }

        var line = Assert.Single(Lines());
        Assert.EndsWith("[Tavrel.UI.Models.LoadingModel] WARN: The first sign-in failed: Create account failed - no Internet connection.: " +
            "No Internet connection.: POST http://127.0.0.1:9/wis/v2/app/tavrel/account/create: Connection refused", line);
    }

    /// <summary>
    /// An exception has no stack trace until it is thrown; the same object is returned, now with
    /// one.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    [Fact]
    public void PastTheLinesItCounts_TheTableIsSaidAndForgotten_SoALineComesOutAgain()
    {
        using (var log = TerminalLog.Install(_terminal, () => Noon))
        {
            log.Watch(_world.Log);
            _world.Log.Warning("the first");
            _world.Log.Warning("the first");
            for (var i = 1; i <= TerminalLog.MaxTracked; i++) _world.Log.Warning("line " + i);
            _world.Log.Warning("the first");
        }

        var lines = Lines();
        // The lines are "the first", the MaxTracked numbered ones, the total and "the first"
        // again, hence MaxTracked + 3. The total stands at index MaxTracked, just before the
        // numbered line that overflowed the table.
        Assert.Equal(TerminalLog.MaxTracked + 3, lines.Length);
        Assert.EndsWith("WARN: the first (said 2 times in all)", lines[TerminalLog.MaxTracked]);
        Assert.EndsWith("WARN: the first", lines[^1]);
    }

    /// <summary>
    /// The world goes first, since the folder deleted next is its data folder.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string[] Lines() => _terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
