/*
 * Sets the connection contract that TcpTransport fulfils and supplies two pieces itself: the
 * public Dispose, which hands over to the subclass's Dispose(bool), and the string Write, which
 * encodes the text and calls the byte-array Write.
 */
using System.Text;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>A task-based byte-stream connection: connect, read, write, close.</summary>
public abstract class TransportBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract bool Connected { get; }

    public abstract bool IsDisposed { get; }

    public abstract Task<Result> Connect(string host, int port);

    public abstract Task<TransportReadResult> Read(byte[] readBuffer, int offset, int size);

    public abstract Task<Result> Write(byte[] bytes, int offset, int size);

    /// <summary>Writes the UTF-8 bytes of the message, nothing added.</summary>
    public virtual Task<Result> Write(string message)
    {
        // A null message becomes an empty array, so the byte-array Write is still called, with
        // size 0.
        var bytes = Encoding.UTF8.GetBytes(message ?? string.Empty);
        return Write(bytes, 0, bytes.Length);
    }

    protected abstract void Dispose(bool disposing);
}
