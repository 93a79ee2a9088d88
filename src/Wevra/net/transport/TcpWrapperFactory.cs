using System.Net.Sockets;
using Wevra.Core.Net;

/// <summary>Makes a wrapper over a new, unconnected TCP client.</summary>
public class TcpWrapperFactory : TcpWrapperFactoryBase
{
    public override TcpWrapperBase CreateNewTcpClient() => new TcpWrapper(new TcpClient());

    protected override void Dispose(bool disposing)
    {
    }
}
