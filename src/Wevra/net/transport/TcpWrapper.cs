/*
 * Forwards the calls of the transport's socket seam to the one TcpClient handed in at
 * construction. It adds no state or error handling, so the client's exceptions reach TcpTransport,
 * which turns a failed connect into an error result.
 */
using System.Net.Sockets;

namespace Wevra.Core.Net;

/// <summary>Passes straight through to the library's TCP client.</summary>
public class TcpWrapper : TcpWrapperBase
{
    private readonly TcpClient _tcpClient;

    public TcpWrapper(TcpClient tcpClient)
    {
        _tcpClient = tcpClient;
    }

    public override bool Connected => _tcpClient.Connected;

    public override IAsyncResult BeginConnect(string host, int port, AsyncCallback requestCallback, object? state) =>
        _tcpClient.BeginConnect(host, port, requestCallback, state);

    public override void EndConnect(IAsyncResult asyncResult) => _tcpClient.EndConnect(asyncResult);

    public override Stream GetStream() => _tcpClient.GetStream();

    public override void Close() => _tcpClient.Close();
}
