namespace Wevra.Core.Net;

/// <summary>The networking package: the web client, settings, network status and transport factory.</summary>
public abstract class NetPackageBase : IDisposable
{
    public abstract WebClientBase WebClient { get; }

    public abstract NetSettings Settings { get; }

    public abstract NetStatusBase NetStatus { get; }

    public abstract TransportFactoryBase TransportFactory { get; }

    public abstract void Dispose();
}
