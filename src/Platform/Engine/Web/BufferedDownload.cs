using System.Text;

namespace Platform.Engine.Web;

/// <summary>Collects the body of an answer in memory, up to <see cref="MaxBytes"/>.</summary>
public sealed class BufferedDownload
{
    /// <summary>The cap of a buffer whose owner declares none.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly MemoryStream _buffer = new();
    private readonly long _maxBytes = DefaultMaxBytes;
    private byte[]? _bytes;

    public BufferedDownload()
    {
    }

    /// <summary>A buffer that already holds a body.</summary>
    public BufferedDownload(byte[] data) => Replace(data ?? Array.Empty<byte>());

    /// <summary>
    /// The most bytes an answer over the network may bring: a longer one ends its exchange as no answer, and nothing
    /// past the cap is read. A packaged file read through the request is the application's own and is not capped.
    /// </summary>
    public long MaxBytes
    {
        get => _maxBytes;
        init => _maxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cap is at least one byte.");
    }

    /// <summary>The bytes received so far (all of them once the request is done).</summary>
    public byte[] Bytes
    {
        get
        {
            lock (_gate)
            {
                return _bytes ??= _buffer.ToArray();
            }
        }
    }

    /// <summary>The received bytes decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Appends a chunk when the body stays within the cap; false, and nothing appended, when it would not.</summary>
    internal bool TryAppend(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            if (chunk.Length > _maxBytes - _buffer.Length)
            {
                return false;
            }

            _buffer.Write(chunk);
            _bytes = null;
            return true;
        }
    }

    internal void Replace(byte[] data)
    {
        lock (_gate)
        {
            _buffer.SetLength(0);
            _buffer.Write(data);
            _bytes = null;
        }
    }

    /// <summary>Forgets what was received, giving its memory back.</summary>
    internal void Clear()
    {
        lock (_gate)
        {
            _buffer.SetLength(0);
            _buffer.Capacity = 0;
            _bytes = null;
        }
    }
}
