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
/// runtime's own pipe) is silent from the start. Any thread (the console makes it synchronised).
/// </summary>
public sealed partial class QuietTerminalWriter : TextWriter
{
    private const int StandardOutput = 1;
    private const int StandardError = 2;
    private const int GetFlags = 3;
    private const int AccessModes = 3;
    private const int ReadOnly = 0;
    private const string OwnFolder = "/proc/self/fd";

    private readonly TextWriter _inner;
    private volatile bool _gone;

    public QuietTerminalWriter(TextWriter inner, bool silent = false)
    {
        _inner = inner;
        _gone = silent;
    }

    /// <summary>Whether a write failed and the stream is written no more.</summary>
    public bool IsGone => _gone;

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    /// <summary>Puts a quiet writer over standard output and standard error, once.</summary>
    public static void Install()
    {
        if (Console.Out is not QuietTerminalWriter) Console.SetOut(new QuietTerminalWriter(Console.Out, !IsOutput(StandardOutput)));
        if (Console.Error is not QuietTerminalWriter) Console.SetError(new QuietTerminalWriter(Console.Error, !IsOutput(StandardError)));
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

    public override void Write(char value) => Guard(w => w.Write(value));

    public override void Write(string? value) => Guard(w => w.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(w => w.Write(buffer, index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (_gone) return;
        try
        {
            _inner.Write(buffer);
        }
        catch (Exception e) when (IsGoneError(e))
        {
            _gone = true;
        }
    }

    public override void WriteLine() => Guard(w => w.WriteLine());

    public override void WriteLine(string? value) => Guard(w => w.WriteLine(value));

    public override void Flush() => Guard(w => w.Flush());

    private void Guard(Action<TextWriter> write)
    {
        if (_gone) return;
        try
        {
            write(_inner);
        }
        catch (Exception e) when (IsGoneError(e))
        {
            _gone = true;
        }
    }

    // Whatever the system answers a write (a full device, a broken pipe, a bad descriptor, which the runtime words as
    // refused access), the terminal is gone for this run; only running out of memory is no answer of the terminal's.
    private static bool IsGoneError(Exception e) => e is not OutOfMemoryException;
}
