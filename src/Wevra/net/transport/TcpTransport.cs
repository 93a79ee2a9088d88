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

        // The task-based read, not Begin/End: a stream closed under a pending read ends the read's own task as
        // faulted, and only a continuation that reads it keeps that fault from going unobserved.
        var stream = client.GetStream();
        return stream.ReadAsync(readBuffer, offset, size).ContinueWith(read =>
            {
                if (read.IsCompletedSuccessfully) return new TransportReadResult(read.Result);
                var message = string.Format(CultureInfo.InvariantCulture, "Error reading {0} bytes from the input stream.", size);
                return new TransportReadResult(new ErrorInfo(null, message, null, FaultOf(read)));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Throws at the call when the client is not connected or the arguments are out of range.</summary>
    public override Task<Result> Write(byte[] bytes, int offset, int size)
    {
        if (disposed)
        {
            return Task.FromResult(Result.Error(null, DisposedMessage));
        }

        var stream = client.GetStream();
        return stream.WriteAsync(bytes, offset, size).ContinueWith(write =>
            {
                try
                {
                    if (!write.IsCompletedSuccessfully) return Result.Error(null, "Error writing bytes to the input stream.", null, FaultOf(write));
                    stream.Flush();
                    return Result.Success();
                }
                catch (Exception e)
                {
                    return Result.Error(null, "Error writing bytes to the input stream.", null, e);
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The task's own fault (reading it marks it observed), or a cancellation.</summary>
    private static Exception FaultOf(Task task) =>
        task.Exception is { } fault ? fault.InnerException ?? fault : new OperationCanceledException("The operation was canceled.");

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
