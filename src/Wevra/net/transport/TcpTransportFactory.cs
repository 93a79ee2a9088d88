namespace Wevra.Core.Net;

/// <summary>The net package's factory: a new TCP transport for every connection.</summary>
public class TcpTransportFactory : TransportFactoryBase
{
    public override TransportBase CreateTransport() => new TcpTransport();

    public TransportBase CreateTransport(TcpWrapperFactoryBase tcpWrapperFactory) => new TcpTransport(tcpWrapperFactory);
}
