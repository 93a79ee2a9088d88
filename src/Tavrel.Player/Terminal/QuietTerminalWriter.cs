using System.Text;

namespace Tavrel.Player.Terminal;

/// <summary>
/// A terminal stream that ends writing quietly once it fails: a closed, full or refused terminal (a pipe with no
/// reader, a redirect to a full disk, a stream closed before the start, so its number names something that cannot
/// be written) costs the run its lines, never the run itself. Put over the console's two streams before
/// anything is written, so every writer that takes <see cref="Console.Out"/> or <see cref="Console.Error"/> goes
/// through it. Any thread (the console makes it synchronised).
/// </summary>
public sealed class QuietTerminalWriter : TextWriter
{
    private readonly TextWriter _inner;
    private volatile bool _gone;

    public QuietTerminalWriter(TextWriter inner)
    {
        _inner = inner;
    }

    /// <summary>Whether a write failed and the stream is written no more.</summary>
    public bool IsGone => _gone;

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    /// <summary>Puts a quiet writer over standard output and standard error, once.</summary>
    public static void Install()
    {
        if (Console.Out is not QuietTerminalWriter) Console.SetOut(new QuietTerminalWriter(Console.Out));
        if (Console.Error is not QuietTerminalWriter) Console.SetError(new QuietTerminalWriter(Console.Error));
    }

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
