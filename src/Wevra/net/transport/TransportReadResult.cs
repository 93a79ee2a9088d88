using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>The outcome of one read: how many bytes it placed into the buffer (0 when the peer closed).</summary>
public class TransportReadResult : Result
{
    public TransportReadResult(int bytesRead)
    {
        BytesRead = bytesRead;
    }

    public TransportReadResult(ErrorInfo errorInfo)
        : base(errorInfo)
    {
        BytesRead = 0;
    }

    public int BytesRead { get; }
}
