using System.Text;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Appends lines to a batch file: the lines the worker has in hand are encoded into one buffer and written with
/// one write and flush. When that write fails it is repeated line by line from where it began, so the lines
/// before the failing one end on disk and the failing one is known, as with a write and flush per line.
/// </summary>
internal sealed class BatchFileWriter : IDisposable
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly Stream stream;
    private readonly List<int> lineEnds = new();
    private byte[] buffer = new byte[4096];
    private int length;
    private Encoder? lineEncoder;

    public BatchFileWriter(Stream stream)
    {
        this.stream = stream;
    }

    public int PendingLines => lineEnds.Count;

    public int PendingBytes => length;

    /// <summary>
    /// Whether a failed write can be repeated from its start; a stream that cannot seek gets a write per line.
    /// </summary>
    public bool CanRepeat => stream.CanSeek;

    /// <summary>Adds the line and its line feed to the buffer; nothing reaches the file before <see cref="Flush"/>.</summary>
    public void Append(StringBuilder line)
    {
        var room = Utf8NoBom.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length - length < room) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + room));
        var encoder = lineEncoder ??= Utf8NoBom.GetEncoder();
        encoder.Reset();
        foreach (var chunk in line.GetChunks()) length += encoder.GetBytes(chunk.Span, buffer.AsSpan(length), false);
        length += encoder.GetBytes(ReadOnlySpan<char>.Empty, buffer.AsSpan(length), true);
        buffer[length++] = (byte)'\n';
        lineEnds.Add(length);
    }

    public void Append(string line)
    {
        var room = Utf8NoBom.GetMaxByteCount(line.Length) + 1;
        if (buffer.Length - length < room) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + room));
        length += Utf8NoBom.GetBytes(line, 0, line.Length, buffer, length);
        buffer[length++] = (byte)'\n';
        lineEnds.Add(length);
    }

    /// <summary>
    /// Writes and flushes the pending lines; returns how many reached the file, and the failure of the first
    /// one that did not. The buffer is empty afterwards in every case.
    /// </summary>
    public int Flush(out Exception? failure)
    {
        failure = null;
        var count = lineEnds.Count;
        if (count == 0) return 0;
        try
        {
            var start = stream.CanSeek ? stream.Position : -1;
            try
            {
                stream.Write(buffer, 0, length);
                stream.Flush();
                return count;
            }
            catch (Exception) when (start >= 0 && count > 1)
            {
                // Unknown how much of the whole went out: write the same bytes again, one line at a time.
                stream.Position = start;
                return FlushLineByLine(out failure);
            }
        }
        catch (Exception e)
        {
            failure = e;
            return 0;
        }
        finally
        {
            length = 0;
            lineEnds.Clear();
        }
    }

    public void Dispose() => stream.Dispose();

    private int FlushLineByLine(out Exception? failure)
    {
        failure = null;
        var from = 0;
        for (var i = 0; i < lineEnds.Count; i++)
        {
            try
            {
                stream.Write(buffer, from, lineEnds[i] - from);
                stream.Flush();
            }
            catch (Exception e)
            {
                failure = e;
                return i;
            }

            from = lineEnds[i];
        }

        return lineEnds.Count;
    }
}
