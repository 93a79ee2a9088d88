using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>
/// The TCP transport: completions run on the socket thread that finished the operation; the caller
/// re-posts what it needs. One transport, one socket client, one connection.
/// </summary>
public class TcpTransport : TransportBase
{
    private const string DisposedMessage = "TcpTransport is disposed";
    private readonly TcpWrapperBase client;
    private bool disposed;

    public TcpTransport()
        : this(new TcpWrapperFactory())
    {
    }

    public TcpTransport(TcpWrapperFactoryBase tcpWrapperFactory)
    {
        client = tcpWrapperFactory.CreateNewTcpClient();
    }

    public override bool IsDisposed => disposed;

    public override bool Connected => Preconditions.False(disposed, "disposed") && client.Connected;

    public override Task<Result> Connect(string host, int port)
    {
        if (disposed)
        {
            return Task.FromResult(Result.Error(null, DisposedMessage));
        }

        var source = new TaskCompletionSource<Result>();
        try
        {
            client.BeginConnect(host, port, handle =>
            {
                try
                {
                    client.EndConnect(handle);
                    source.TrySetResult(Result.Success());
                }
                catch (Exception e)
                {
                    source.TrySetResult(Result.Error(null, string.Format(CultureInfo.InvariantCulture, "Error connecting to {0}:{1}", host, port), null, e));
                }
            }, null);
        }
        catch (Exception e)
        {
            source.TrySetResult(Result.Error(null, string.Format(CultureInfo.InvariantCulture, "Exception occured attempting to connect to {0}:{1}", host, port), null, e));
        }

        return source.Task;
    }

    /// <summary>Throws at the call when the client is not connected or the arguments are out of range.</summary>
    public override Task<TransportReadResult> Read(byte[] readBuffer, int offset, int size)
    {
        if (disposed)
        {
            return Task.FromResult(new TransportReadResult(new ErrorInfo(null, DisposedMessage)));
        }

        var stream = client.GetStream();
        var source = new TaskCompletionSource<TransportReadResult>();
        stream.BeginRead(readBuffer, offset, size, handle =>
        {
            try
            {
                source.TrySetResult(new TransportReadResult(stream.EndRead(handle)));
            }
            catch (Exception e)
            {
                var message = string.Format(CultureInfo.InvariantCulture, "Error reading {0} bytes from the input stream.", size);
                source.TrySetResult(new TransportReadResult(new ErrorInfo(null, message, null, e)));
            }
        }, null);
        return source.Task;
    }

    /// <summary>Throws at the call when the client is not connected or the arguments are out of range.</summary>
    public override Task<Result> Write(byte[] bytes, int offset, int size)
    {
        if (disposed)
        {
            return Task.FromResult(Result.Error(null, DisposedMessage));
        }

        var stream = client.GetStream();
        var source = new TaskCompletionSource<Result>();
        stream.BeginWrite(bytes, offset, size, handle =>
        {
            try
            {
                stream.EndWrite(handle);
                stream.Flush();
                source.TrySetResult(Result.Success());
            }
            catch (Exception e)
            {
                source.TrySetResult(Result.Error(null, "Error writing bytes to the input stream.", null, e));
            }
        }, null);
        return source.Task;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing)
        {
            client.Close();
        }
    }
}
