using System.Text;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using SocketTransport = Wevra.Core.Net.TransportBase;

namespace Wevra.Wdk.Services.Vroon;

// The read chain: one read outstanding at a time, each started from the completion of the one before.
public partial class TransportTcp
{
    // The bytes of the line being assembled; touched only by the one read chain (and emptied by a new connect).
    private byte[] lineBytes = Array.Empty<byte>();
    private int lineLength;

    private void BeginReceive(SocketTransport reading)
    {
        try
        {
            reading.Read(buffer!, 0, bufferSize).Callback(t => ReceiveCallback(reading, t));
        }
        catch (Exception e)
        {
            // The connection closed between the look at the state and the read: the connection in hand, if any, is
            // another, and this one's end is already handled.
            if (!ReferenceEquals(socket, reading) || reading.IsDisposed)
            {
                Log<TransportTcp>.Debug("The connection to {0}:{1} closed before its next read", host, port);
                return;
            }

            Log<TransportTcp>.Error(e, "Failed to begin receive");
            Disconnect(reading);
        }
    }

    private void ReceiveCallback(SocketTransport reading, Task<TransportReadResult> task)
    {
        try
        {
            var current = socket;
            if (current is null || !ReferenceEquals(current, reading) || current.IsDisposed || !current.Connected)
            {
                Log<TransportTcp>.Debug("client disconnected while reading data");
                return;
            }

            var count = task.Result.BytesRead;
            if (count <= 0)
            {
                Disconnect(reading);
                return;
            }

            if (CurrentState != State.Connected) return;
            if (!TakeBytes(buffer!, count)) return;
            if (CurrentState == State.Connected) BeginReceive(reading);
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "Failed to receive data");
            Disconnect(reading);
        }
    }

    /// <summary>Cuts the bytes into lines; false when a line outgrew the cap and the connection was dropped.</summary>
    internal bool TakeBytes(byte[] bytes, int count)
    {
        var rest = bytes.AsSpan(0, count);
        while (true)
        {
            var end = rest.IndexOf(DecoderDelimiter);
            var part = end < 0 ? rest : rest[..end];
            if (lineLength + part.Length > MaxLineBytes)
            {
                lineLength = 0;
                Log<TransportTcp>.Error("Received a line longer than {0} bytes; dropping the connection", MaxLineBytes);
                Disconnect();
                return false;
            }

            if (end < 0)
            {
                Append(part);
                return true;
            }

            string line;
            if (lineLength == 0)
            {
                // A line that came whole in this read is decoded where it lies.
                line = Encoding.UTF8.GetString(part);
            }
            else
            {
                Append(part);
                line = Encoding.UTF8.GetString(lineBytes, 0, lineLength);
                lineLength = 0;
            }

            InvokeMessageReceived(line);
            rest = rest[(end + 1)..];
        }
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        if (part.IsEmpty) return;
        var needed = lineLength + part.Length;
        if (needed > lineBytes.Length)
        {
            var size = Math.Max(256, lineBytes.Length);
            while (size < needed) size *= 2;
            Array.Resize(ref lineBytes, Math.Min(MaxLineBytes, size));
        }

        part.CopyTo(lineBytes.AsSpan(lineLength));
        lineLength = needed;
    }
}
