using System.Net.Sockets;
using System.Text;

namespace LocalBackend.Realtime;

/// <summary>One accepted connection: its socket, the session it established, and writes serialised under a lock.</summary>
internal sealed class RealtimeConnection : IDisposable
{
    private readonly object _writeLock = new();
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    public RealtimeConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
    }

    public NetworkStream Stream => _stream;

    public RealtimeSession? Session { get; set; }

    public bool IsClosed { get; private set; }

    /// <summary>Writes the line and its LF; with a split, the two halves go out apart, the second after the pause.</summary>
    public void WriteLine(string line, TimeSpan? split = null)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        if (split is not { } pause || bytes.Length < 2)
        {
            WriteBytes(bytes);
            return;
        }

        var half = bytes.Length / 2;
        WriteBytes(bytes[..half]);
        Thread.Sleep(pause);
        WriteBytes(bytes[half..]);
    }

    public void WriteBytes(byte[] bytes)
    {
        lock (_writeLock)
        {
            if (IsClosed) return;
            try
            {
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // The peer went away; the read loop notices and closes.
            }
        }
    }

    public void Dispose()
    {
        lock (_writeLock)
        {
            if (IsClosed) return;
            IsClosed = true;
        }

        _client.Dispose();
    }
}
