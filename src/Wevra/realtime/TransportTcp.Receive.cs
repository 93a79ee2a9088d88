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
            Log<TransportTcp>.Error(e, "Failed to begin receive");
            Disconnect();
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
                Disconnect();
                return;
            }

            if (CurrentState != State.Connected) return;
            if (!TakeBytes(buffer!, count)) return;
            if (CurrentState == State.Connected) BeginReceive(reading);
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "Failed to receive data");
            Disconnect();
        }
    }

    /// <summary>Cuts the bytes into lines; false when a line outgrew the cap and the connection was dropped.</summary>
    private bool TakeBytes(byte[] bytes, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var b = bytes[i];
            if (b == DecoderDelimiter)
            {
                var line = Encoding.UTF8.GetString(lineBytes, 0, lineLength);
                lineLength = 0;
                InvokeMessageReceived(line);
                continue;
            }

            if (lineLength == MaxLineBytes)
            {
                lineLength = 0;
                Log<TransportTcp>.Error("Received a line longer than {0} bytes; dropping the connection", MaxLineBytes);
                Disconnect();
                return false;
            }

            if (lineLength == lineBytes.Length) Array.Resize(ref lineBytes, Math.Min(MaxLineBytes, Math.Max(256, lineBytes.Length * 2)));
            lineBytes[lineLength++] = b;
        }

        return true;
    }
}
