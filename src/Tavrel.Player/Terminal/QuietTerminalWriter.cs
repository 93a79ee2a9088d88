using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavrel.Player.Terminal;

/// <summary>
/// A terminal stream that ends writing quietly once it fails: a closed, full or refused terminal (a pipe with no
/// reader, a redirect to a full disk, a stream closed before the start, so its number names something that cannot
/// be written) costs the run its lines, never the run itself. Put over the console's two streams before
/// anything is written, so every writer that takes <see cref="Console.Out"/> or <see cref="Console.Error"/> goes
/// through it. A stream whose number names nothing it may write (closed before the start, or taken since by the
/// runtime's own pipe) is silent from the start. The text is written by a thread of its own, so a reader that stops
/// reading (a full pipe, a paused terminal) stalls only that thread: the run plays on, up to
/// <see cref="MaximumPending"/> characters are kept for the reader, and more are dropped. Any thread.
/// </summary>
public sealed partial class QuietTerminalWriter : TextWriter
{
    private const int StandardOutput = 1;
    private const int StandardError = 2;
    private const int GetFlags = 3;
    private const int AccessModes = 3;
    private const int ReadOnly = 0;
    private const string OwnFolder = "/proc/self/fd";

    /// <summary>The most characters kept for a reader that does not read; what comes past them is dropped.</summary>
    public const int MaximumPending = 1 << 20;

    // At exit the writer waits for the reader while it takes something within this time.
    private static readonly TimeSpan ExitPatience = TimeSpan.FromSeconds(2);

    private readonly TextWriter _inner;
    private readonly object _gate = new();
    private readonly Thread _writer;
    private StringBuilder _pending = new();
    private StringBuilder _spare = new();
    private bool _writing;
    private long _written;
    private volatile bool _gone;

    public QuietTerminalWriter(TextWriter inner, bool silent = false)
    {
        _inner = inner;
        _gone = silent;
        _writer = new Thread(WriteOut) { IsBackground = true, Name = "terminal writer" };
        if (!silent) _writer.Start();
    }

    /// <summary>Whether a write failed and the stream is written no more.</summary>
    public bool IsGone => _gone;

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    /// <summary>Puts a quiet writer over standard output and standard error; once, before anything is written.</summary>
    public static void Install()
    {
        var output = Over(StandardOutput);
        Console.SetOut(output);
        // Both streams on one file or terminal (`> log 2>&1`) are written by one writer, so their lines keep the
        // order they were written in.
        Console.SetError(!output.IsGone && IsOutput(StandardError) && Target(StandardOutput) is { } target && target == Target(StandardError)
            ? output
            : Over(StandardError));
    }

    // Straight onto the descriptor, not through the console's own stream: that one writes under the console's
    // lock, so a reader that stops would stop every writer of the console behind it.
    private static QuietTerminalWriter Over(int fd)
    {
        if (!IsOutput(fd)) return new QuietTerminalWriter(TextWriter.Null, silent: true);
        var writer = new QuietTerminalWriter(new StreamWriter(new DescriptorStream(fd), new UTF8Encoding(false), 4096) { AutoFlush = false });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => writer.Drain(ExitPatience);
        return writer;
    }

    /// <summary>
    /// Waits until what was written has reached the stream, or the stream is gone, or the reader took nothing for
    /// <paramref name="patience"/>; whether all of it reached the stream.
    /// </summary>
    public bool Drain(TimeSpan patience)
    {
        lock (_gate)
        {
            var seen = _written;
            while (!_gone && (_pending.Length > 0 || _writing))
            {
                if (!Monitor.Wait(_gate, patience) && _written == seen) return false;
                seen = _written;
            }

            return !_gone;
        }
    }

    /// <summary>
    /// Whether the descriptor is open for writing and is no pipe whose reading end this process holds too. A stream
    /// closed before the start leaves its number free, and the runtime's first pipe takes it: writing the lines
    /// there would feed the runtime its own messages. True where the system does not say.
    /// </summary>
    public static bool IsOutput(int fd)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!Writable(fd)) return false;
        if (Target(fd) is not { } target || !target.StartsWith("pipe:", StringComparison.Ordinal)) return true;
        return !OwnDescriptors().Any(other => other != fd && Target(other) == target && !Writable(other));
    }

    // What the descriptor names ("pipe:[N]", a path), or null when the system does not say. The system's own record
    // of this process, not a file of the data folder.
    private static string? Target(int fd)
    {
        try
        {
#pragma warning disable RS0030
            return new FileInfo(Path.Combine(OwnFolder, fd.ToString(CultureInfo.InvariantCulture))).LinkTarget;
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<int> OwnDescriptors()
    {
        string[] names;
        try
        {
#pragma warning disable RS0030
            names = Directory.GetFileSystemEntries(OwnFolder).Select(Path.GetFileName).ToArray()!;
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        return names.Select(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var fd) ? fd : -1).Where(fd => fd >= 0);
    }

    // Open, and not for reading only (a closed descriptor answers -1).
    private static bool Writable(int fd) => Flags(fd, GetFlags) is var flags && flags >= 0 && (flags & AccessModes) != ReadOnly;

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Flags(int fd, int command);

    public override void Write(char value) => Queue(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Queue(value);

    public override void Write(char[] buffer, int index, int count) => Queue(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer) => Queue(buffer);

    public override void WriteLine() => Queue(CoreNewLine);

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            Queue(value);
            Queue(CoreNewLine);
        }
    }

    // Handed on as it comes; waiting for the reader is the exit's alone.
    public override void Flush()
    {
    }

    private void Queue(ReadOnlySpan<char> text)
    {
        if (_gone || text.IsEmpty) return;
        lock (_gate)
        {
            if (_pending.Length + text.Length > MaximumPending) return;
            _pending.Append(text);
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteOut()
    {
        while (true)
        {
            StringBuilder taken;
            lock (_gate)
            {
                while (_pending.Length == 0) Monitor.Wait(_gate);
                taken = _pending;
                _pending = _spare;
                _writing = true;
            }

            try
            {
                foreach (var chunk in taken.GetChunks()) _inner.Write(chunk.Span);
                _inner.Flush();
            }
            catch (Exception e) when (IsGoneError(e))
            {
                _gone = true;
            }

            lock (_gate)
            {
                taken.Clear();
                _spare = taken;
                _writing = false;
                _written++;
                if (_gone) _pending.Clear();
                Monitor.PulseAll(_gate);
                if (_gone) return;
            }
        }
    }

    // Whatever the system answers a write (a full device, a broken pipe, a bad descriptor, which the runtime words as
    // refused access), the terminal is gone for this run; only running out of memory is no answer of the terminal's.
    private static bool IsGoneError(Exception e) => e is not OutOfMemoryException;
}
