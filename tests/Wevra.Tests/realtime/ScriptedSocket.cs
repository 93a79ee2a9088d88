using Wevra.Core.Net;
using Wevra.Core.Util;
using SocketTransport = Wevra.Core.Net.TransportBase;

namespace Wevra.Tests.Realtime;

/// <summary>
/// A socket transport the test drives: its connect and each read complete when the test says, it reports
/// <see cref="Connected"/> as set, and every write ends as <see cref="WriteOutcome"/> says.
/// </summary>
internal sealed class ScriptedSocket : SocketTransport
{
    public TaskCompletionSource<Result> ConnectDone { get; } = new();

    public TaskCompletionSource<TransportReadResult>? PendingRead { get; private set; }

    public byte[]? ReadBuffer { get; private set; }

    public List<string> Written { get; } = new();

    public Func<Task<Result>> WriteOutcome { get; set; } = () => Task.FromResult(Result.Success());

    public bool IsConnected { get; set; }

    /// <summary>Run once, on the next look at <see cref="Connected"/>, after the answer is taken: what another thread does meanwhile.</summary>
    public Action? OnNextLook { get; set; }

    public override bool Connected
    {
        get
        {
            var connected = IsConnected;
            var look = OnNextLook;
            OnNextLook = null;
            look?.Invoke();
            return connected;
        }
    }

    public override bool IsDisposed => Disposed;

    public bool Disposed { get; private set; }

    public override Task<Result> Connect(string host, int port) => ConnectDone.Task;

    /// <summary>Run once, as the next read starts: what another thread does meanwhile.</summary>
    public Action? OnNextRead { get; set; }

    /// <summary>A read started on a closed socket throws at the call, as the socket's stream does.</summary>
    public override Task<TransportReadResult> Read(byte[] readBuffer, int offset, int size)
    {
        var meanwhile = OnNextRead;
        OnNextRead = null;
        meanwhile?.Invoke();
        ObjectDisposedException.ThrowIf(Disposed, this);
        ReadBuffer = readBuffer;
        PendingRead = new TaskCompletionSource<TransportReadResult>();
        return PendingRead.Task;
    }

    /// <summary>Places the bytes in the transport's buffer and completes the outstanding read with them.</summary>
    public void Deliver(byte[] bytes)
    {
        bytes.CopyTo(ReadBuffer!, 0);
        PendingRead!.SetResult(new TransportReadResult(bytes.Length));
    }

    public override Task<Result> Write(byte[] bytes, int offset, int size)
    {
        Written.Add(System.Text.Encoding.UTF8.GetString(bytes, offset, size));
        return WriteOutcome();
    }

    protected override void Dispose(bool disposing) => Disposed = true;

    /// <summary>Makes one <see cref="ScriptedSocket"/> per connect, keeps the last and counts them.</summary>
    internal sealed class Factory : TransportFactoryBase
    {
        public ScriptedSocket? Last { get; private set; }

        public int Count { get; private set; }

        public override SocketTransport CreateTransport()
        {
            Count++;
            return Last = new ScriptedSocket();
        }
    }
}
