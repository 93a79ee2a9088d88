using System.Text;

namespace Platform.Engine.Web;

/// <summary>Collects the body of an answer in memory.</summary>
public sealed class BufferedDownload
{
    private readonly object _gate = new();
    private readonly MemoryStream _buffer = new();
    private byte[]? _bytes;

    public BufferedDownload()
    {
    }

    /// <summary>A buffer that already holds a body.</summary>
    public BufferedDownload(byte[] data) => Replace(data ?? Array.Empty<byte>());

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

    internal void Append(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            _buffer.Write(chunk);
            _bytes = null;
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
}
