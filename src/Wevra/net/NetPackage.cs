/*
 * Holds the web client, settings, network status and transport factory together and hands them out
 * unchanged. The constructor fills in a network status when none is given, and disposal ends that
 * status.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;

namespace Wevra.Core.Net;

/// <summary>Bundles what the rest of the kit takes from the networking layer.</summary>
public class NetPackage : NetPackageBase
{
    private readonly WebClientBase webClient;
    private readonly NetSettings settings;
    private readonly NetStatusBase netStatus;
    private readonly TransportFactoryBase transportFactory;
    private bool disposed;

    public NetPackage(WebClientBase webClient, ThreadDispatcherBase threadDispatcher, NetSettings settings, NetStatusBase? netStatus)
    {
        // Built from the same client and settings that the package exposes; the dispatcher is used
        // only here.
        netStatus ??= new NetStatus(webClient, threadDispatcher, settings);
        this.settings = settings;
        this.netStatus = netStatus;
        this.webClient = webClient;
        transportFactory = new TcpTransportFactory();
    }

    public override WebClientBase WebClient => webClient;

    public override NetSettings Settings => settings;

    public override NetStatusBase NetStatus => netStatus;

    public override TransportFactoryBase TransportFactory => transportFactory;

    public override void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing)
        {
            // The status is disposed even when the caller supplied it, so do not share one between
            // packages. The web client is not disposed here.
            netStatus.Dispose();
        }
    }
}
