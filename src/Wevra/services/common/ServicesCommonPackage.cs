using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>Owns the backend client; it owns neither the net package nor its web client.</summary>
public class ServicesCommonPackage : ServicesCommonPackageBase
{
    private bool disposed;
    private readonly ServicesSettings? settings;
    private readonly ServiceClientBase? client;

    public ServicesCommonPackage(NetPackageBase? net, ServicesSettings? settings)
    {
        this.settings = settings;
        // The client checks its own arguments; a missing net package leaves it without a web client.
        client = new ServiceClient(net?.WebClient, settings);
    }

    public override ServicesSettings? Settings => Preconditions.False(disposed, "disposed") ? settings : null;

    public override ServiceClientBase? Client => Preconditions.False(disposed, "disposed") ? client : null;

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (disposing) client?.Dispose();
    }
}
