/*
 * Starts the built player in child processes whose standard streams are broken, full, unread or
 * shared, and checks the exit code, the saved files and, where the output can be read, its lines.
 * The tests that stop the player by signal share one path: create the data folder, start the
 * child, wait in UntilSaved until playerData.json holds a level, send SIGTERM and wait for the
 * exit. Progress is read from that file because the output may be unable to tell it. The libc
 * calls make and measure pipes in states that ProcessStartInfo does not offer.
 */
using System.Diagnostics;
using Microsoft.Win32.SafeHandles;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player with its terminal gone: an output stream on a full device, on a pipe whose reader has closed, or
/// closed before the start (so writing it is refused), or on a pipe whose reader stops reading. It plays, saves and ends as it does with a terminal. Touches
/// no state of this process.
/// </summary>
public sealed partial class PlayerOutputTests : IDisposable
{
    private const int GetPipeSize = 1032;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tavrel-player-output-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that fails before it creates the folder leaves nothing to delete, so a missing folder
    /// is accepted; other errors still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    [Theory]
    [InlineData("closed")]
    [InlineData(">/dev/full 2>/dev/full")]
    [InlineData("2>/dev/full")]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    public async Task OutputThatCannotBeWritten_ThePlayerPlaysSavesAndEndsOnSIGTERMWithZero(string terminal)
    {
        // Must exist before UntilSaved runs, because FileSystemWatcher refuses a folder that is
        // not there.
        Directory.CreateDirectory(_data);
        using var process = Start(terminal);
        await SignalOnceLevel2IsSaved(process);
        Assert.Equal(0, process.ExitCode);
        Assert.True(SavedLevel() >= 2, "the level reached was not kept");
        Assert.True(File.Exists(Path.Combine(_data, "player-preferences.json")), "the preferences were not written on pause");
    }

    // A reader that stays but reads nothing: the pipe is full before the player writes its first line, so every
    // write of its own would wait for good.
    [Fact]
    public async Task OutputPipeNeverRead_ThePlayerPlaysSavesAndEndsOnSIGTERMWithZero()
    {
        Directory.CreateDirectory(_data);
        var app = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        start.ArgumentList.Add("-c");
        // The pipe's size is known only once the child exists, so the shell first waits to read it
        // from standard input. It then writes that many zero bytes, 65536 for a pipe of 65536, and
        // exec puts the player in the shell's place under the same process id, so the signal
        // reaches the player.
        start.ArgumentList.Add("read n; head -c \"$n\" /dev/zero; exec \"$0\" \"$@\" 2>/dev/null");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "120" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var unread = (PipeStream)process.StandardOutput.BaseStream;
        var size = PipeSize(unread.SafePipeHandle, GetPipeSize);
        Assert.True(size > 0, "the pipe's size is not known");
        await process.StandardInput.WriteLineAsync(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        process.StandardInput.Close();

        await SignalOnceLevel2IsSaved(process);
        Assert.Equal(0, process.ExitCode);
        Assert.True(SavedLevel() >= 2, "the level reached was not kept");
        // Keeps the reading end reachable until here. Were it finalized and closed early, the
        // player's writes would fail instead of waiting, which is a different case.
        GC.KeepAlive(unread);
    }

    // Both streams on one file, as `> log 2>&1` and nohup give them, after a line the shell wrote there first: every
    // line whole, in the order written, the standard-error line among the rest.
    [Theory]
    [InlineData(">")]
    [InlineData(">>")]
    public async Task BothStreamsOnOneFile_EveryLineIsWhole_AndInTheOrderWritten(string redirect)
    {
        Directory.CreateDirectory(_data);
        // Beside the data folder rather than in it, so Dispose does not remove it and the finally
        // below has to.
        var log = Path.Combine(_data, "..", Path.GetFileName(_data) + ".log");
        var app = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = app };
        start.Environment["LOG"] = log;
        start.ArgumentList.Add("-c");
        // The redirection applies to the shell itself, so its own lines and both of the player's
        // streams share one open file and one write position. There is no exec before the player,
        // since the shell must outlive it to print the exit code.
        start.ArgumentList.Add($"exec {redirect}\"$LOG\" 2>&1; echo 'the shell first'; \"$0\" \"$@\"; echo \"exit $?\"");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "3" })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using (var process = Process.Start(start)!)
            using (var limit = new CancellationTokenSource(Player.Patience))
            {
                try
                {
                    await process.WaitForExitAsync(limit.Token);
                }
                finally
                {
                    // The player is a child of the shell here, so the whole process tree has to be
                    // killed.
                    if (!process.HasExited) process.Kill(true);
                }
            }

            var text = File.ReadAllText(log);
            var lines = text.Split('\n');
            var said = string.Join('\n', lines.Take(12)) + "\n...\n" + string.Join('\n', lines.TakeLast(4));
            // A zero byte would be the trace of a write that landed beyond the end of the file and
            // left a hole.
            Assert.True(text.EndsWith('\n') && !text.Contains('\0'), said);
            Assert.Equal("the shell first", lines[0]);
            Assert.Equal($"Tavrel player on the terminal: an emulated Android phone, at most 3 s; data in {_data}", lines[1]);
            Assert.Matches(@"^Local backend on http://127\.0\.0\.1:\d+/, realtime on 127\.0\.0\.1:\d+, its database .*identity\.db$", lines[2]);
            Assert.StartsWith("Screen ", lines[3]);
            // Written to standard error after the screen's line, before the game starts.
            Assert.StartsWith("TensorFlowLite: running models on ", lines[4]);
            Assert.StartsWith("new player: creating an account", lines[5]);
            // The text ends with a newline, so the last piece of the split is empty. No signal is
            // sent here: the closing line names none, and the expected code is 1 where the
            // signalled runs expect 0.
            Assert.Equal(["The game paused, its data saved, the kit closed.", "exit 1", ""], lines[^3..]);
        }
        finally
        {
            File.Delete(log);
        }
    }

    // Standard output a pipe whose writing end is non-blocking (left so by another program on a shared terminal or
    // pipe, or a supervisor's own), full as the player starts: its lines wait for the reader, as on a blocking pipe,
    // and every one comes once the reader reads.
    [Fact]
    public async Task OutputPipeNonBlockingAndFullAtFirst_EveryLineComesOnceItIsRead()
    {
        Directory.CreateDirectory(_data);
        var ends = new int[2];
        // Close-on-exec on both ends keeps them out of every child process, including those that
        // other tests start meanwhile.
        Assert.Equal(0, MakePipe(ends, CloseOnExec));
        using var reading = new SafeFileHandle(ends[0], ownsHandle: true);
        var writing = ends[1];
        Process process;
        try
        {
            // Setting the status flags replaces the whole set, so the current ones are read and
            // kept. They belong to the open pipe rather than to the descriptor, so the duplicate
            // passed to the child is non-blocking too.
            Assert.Equal(0, Control(writing, SetStatusFlags, Control(writing, GetStatusFlags, 0) | NonBlocking));
            var filler = new byte[4096];
            // On a non-blocking pipe a write that finds no room returns -1 at once, which ends the
            // loop. A pipe of 65536 bytes would take sixteen of these blocks.
            while (Write(writing, filler, filler.Length) > 0)
            {
            }

            // The writing end goes to the child as its standard output: a descriptor it inherits, for the moment of
            // the start only.
            var given = Control(writing, DuplicateFrom, 10);
            // The call takes the lowest free descriptor from 10 up. Unlike the end it copies, the
            // duplicate is not close-on-exec, so the child inherits it.
            Assert.True(given >= 0);
            try
            {
                var app = AppContext.BaseDirectory;
                var start = new ProcessStartInfo("bash") { UseShellExecute = false, WorkingDirectory = app };
                start.ArgumentList.Add("-c");
                // Bash, because the descriptor has two digits or more and some shells accept only
                // one digit before a redirection. The inherited copy is closed once standard
                // output points at the pipe.
                start.ArgumentList.Add($"exec \"$0\" \"$@\" >&{given} {given}>&- 2>/dev/null");
                start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
                foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "120" })
                {
                    start.ArgumentList.Add(arg);
                }

                process = Process.Start(start)!;
            }
            finally
            {
                Close(given);
            }
        }
        finally
        {
            // With this process's own writing ends closed, the reader sees the end of the pipe as
            // soon as the player's are gone.
            Close(writing);
        }

        using (process)
        {
            // Read from once the player has written lines into the full pipe: its data file comes after many.
            await UntilSaved(process, 1);
            var text = new System.Text.StringBuilder();
            using var came = new SemaphoreSlim(0);
            var reader = Task.Run(() =>
            {
                // A buffer size of 1 turns off FileStream's buffering, so each read hands over
                // what the pipe has at that moment.
                using var stream = new FileStream(reading, FileAccess.Read, 1);
                var buffer = new byte[65536];
                int count;
                while ((count = stream.Read(buffer)) > 0)
                {
                    // The zero bytes that filled the pipe are dropped from the front of each
                    // piece. The lock is needed because Said reads the builder from the test's
                    // side while this task appends.
                    lock (text) text.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, count).TrimStart('\0'));
                    came.Release();
                }
            });
            await SignalOnceLevel2IsSaved(process);
            Assert.Equal(0, process.ExitCode);
            const string closing = "Stopped by SIGTERM: the game paused, its data saved, the kit closed.\n";
            using var limit = new CancellationTokenSource(Player.Patience);
            // The process can exit before the reader task has taken its last lines, so the text is
            // checked again after each piece that arrives.
            while (!Said().EndsWith(closing, StringComparison.Ordinal))
            {
                // Said is evaluated again after IsCompleted, because the last piece may land
                // between the loop's check and this one.
                Assert.False(reader.IsCompleted && !Said().EndsWith(closing, StringComparison.Ordinal), "the pipe ended with:\n" + Said());
                await came.WaitAsync(limit.Token);
            }

            Assert.StartsWith($"Tavrel player on the terminal: an emulated Android phone, at most 120 s; data in {_data}\n", Said());
            Assert.Contains("\n  guess 1: \"circle\"", Said());

            string Said()
            {
                lock (text) return text.ToString();
            }
        }
    }

    private async Task SignalOnceLevel2IsSaved(Process process)
    {
        await UntilSaved(process, 2);
        Player.Signal(process, "TERM");
        try
        {
            using var limit = new CancellationTokenSource(Player.Patience);
            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            // Reached with the process still running only when the wait timed out or failed. On
            // the normal path it has ended, and callers can read ExitCode.
            if (!process.HasExited) process.Kill(true);
        }
    }

    /// <summary>
    /// Waits until the saved level is at least the one asked for. File events and the process's
    /// exit release the same semaphore, so either wakes the loop, which then reads the file again.
    /// The watcher is on before the first read, so a save between the read and the wait still
    /// counts. On success the process is left running for the caller; on failure it is killed.
    /// </summary>
    private async Task UntilSaved(Process process, int level)
    {
        using var saved = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(_data, "playerData.json") { EnableRaisingEvents = true };
        watcher.Changed += (_, _) => saved.Release();
        watcher.Created += (_, _) => saved.Release();
        watcher.Renamed += (_, _) => saved.Release();
        EventHandler ended = (_, _) => saved.Release();
        process.EnableRaisingEvents = true;
        process.Exited += ended;
        var reached = false;
        try
        {
            using var limit = new CancellationTokenSource(Player.Patience);
            while (SavedLevel() < level)
            {
                // The message is built even when the assertion passes, and ExitCode throws on a
                // running process, hence the inner condition.
                Assert.False(process.HasExited, $"the player ended with {(process.HasExited ? process.ExitCode : 0)} before it saved level {level}");
                await saved.WaitAsync(limit.Token);
            }

            reached = true;
        }
        finally
        {
            process.Exited -= ended;
            if (!reached && !process.HasExited) process.Kill(true);
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int PipeSize(SafePipeHandle pipe, int command);

    /// <summary>
    /// The values in this group are Linux's own for fcntl and pipe2, so these calls do not carry
    /// over to other systems.
    /// </summary>
    private const int DuplicateFrom = 0;
    private const int GetStatusFlags = 3;
    private const int SetStatusFlags = 4;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    /// <summary>
    /// Fills ends with the reading end first and the writing end second. These are bare
    /// descriptors, which the caller must close or wrap in a handle.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "pipe2")]
    private static partial int MakePipe([Out] int[] ends, int flags);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Control(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, byte[] bytes, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>
    /// For "closed" dotnet is started directly on two pipes whose readers are then dropped; any
    /// other value is shell redirection text appended to the command.
    /// </summary>
    private Process Start(string terminal)
    {
        var app = AppContext.BaseDirectory;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // Else the shell's redirections of the two streams; a stream it leaves alone goes nowhere.
        var pipes = terminal == "closed";
        var start = new ProcessStartInfo(pipes ? dotnet : "/bin/sh")
        {
            RedirectStandardOutput = pipes,
            RedirectStandardError = pipes,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        if (!pipes)
        {
            start.ArgumentList.Add("-c");
            // Only the stream that the case leaves out is sent to /dev/null: "2>/dev/full" gains "
            // >/dev/null", ">&-" gains " 2>/dev/null", and a case naming both gains nothing.
            var output = terminal.StartsWith('>') ? string.Empty : " >/dev/null";
            var error = terminal.Contains("2>", StringComparison.Ordinal) ? string.Empty : " 2>/dev/null";
            // With exec the player takes over the shell's process id, so the signal and the exit
            // code are the player's own.
            start.ArgumentList.Add($"exec \"$0\" \"$@\" {terminal}{output}{error}");
            start.ArgumentList.Add(dotnet);
        }

        foreach (var arg in new[] { Path.Combine(app, "Tavrel.Player.dll"), "--headless", "--data", _data, "--seconds", "120" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        if (pipes)
        {
            // The reader goes away at once: every write after what the pipes hold fails.
            process.StandardOutput.Close();
            process.StandardError.Close();
        }

        return process;
    }

    /// <summary>
    /// Gives 0 when the file is missing, cannot be read, is not whole JSON or has no current_level,
    /// so a waiting caller simply tries again at the next event.
    /// </summary>
    private long SavedLevel()
    {
        try
        {
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "playerData.json")));
            return saved.RootElement.GetProperty("current_level").GetInt64();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return 0;
        }
    }
}
