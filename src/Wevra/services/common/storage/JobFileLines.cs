using System.Text;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The lines of a batch file as the loader reads them back, within bounds that no file of jobs reaches: only the
/// last <see cref="MaxBytes"/> of a longer file are read (its newest lines), and a line longer than
/// <see cref="MaxLineChars"/> is skipped as it is read, never held whole. Line ends are LF, CR or CR LF; the text is
/// UTF-8 without a mark.
/// </summary>
internal sealed class JobFileLines : IDisposable
{
    public const long MaxBytes = 64L * 1024 * 1024;
    public const int MaxLineChars = 1024 * 1024;

    private readonly StreamReader reader;
    private readonly StringBuilder line = new();
    private readonly char[] buffer = new char[8192];
    private int at;
    private int end;
    private bool skipFirst;

    public JobFileLines(Stream input)
    {
        if (input.CanSeek && input.Length > MaxBytes)
        {
            SkippedBytes = input.Length - MaxBytes;
            input.Seek(SkippedBytes, SeekOrigin.Begin);
            // The line cut by the seek is only a tail: it would read as a damaged job.
            skipFirst = true;
        }

        reader = new StreamReader(input, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
    }

    /// <summary>The bytes at the start of a file too long to read whole, left unread.</summary>
    public long SkippedBytes { get; }

    /// <summary>Lines skipped for their length.</summary>
    public int LongLines { get; private set; }

    /// <summary>The next line, or null at the end of the file.</summary>
    public string? ReadLine()
    {
        while (true)
        {
            var (text, ended) = Next();
            if (text is null) return null;
            var first = skipFirst;
            skipFirst = false;
            if (first && SkippedBytes > 0) continue;
            if (!ended) LongLines++;
            else return text;
        }
    }

    public void Dispose() => reader.Dispose();

    // One line: its text, and false when it was too long to keep (its text then empty).
    private (string? Text, bool Kept) Next()
    {
        line.Clear();
        var tooLong = false;
        var any = false;
        while (true)
        {
            if (at == end)
            {
                end = reader.Read(buffer, 0, buffer.Length);
                at = 0;
                if (end == 0) return any ? Take(tooLong) : (null, true);
            }

            any = true;
            var rest = buffer.AsSpan(at, end - at);
            var stop = rest.IndexOfAny('\r', '\n');
            var piece = stop < 0 ? rest : rest[..stop];
            if (!tooLong)
            {
                line.Append(piece);
                if (line.Length > MaxLineChars)
                {
                    tooLong = true;
                    line.Clear();
                }
            }

            at += piece.Length;
            if (stop < 0) continue;
            var lineEnd = buffer[at++];
            if (lineEnd == '\r')
            {
                if (at == end)
                {
                    end = reader.Read(buffer, 0, buffer.Length);
                    at = 0;
                }

                if (at < end && buffer[at] == '\n') at++;
            }

            return Take(tooLong);
        }
    }

    private (string?, bool) Take(bool tooLong) => tooLong ? (string.Empty, false) : (line.ToString(), true);
}
