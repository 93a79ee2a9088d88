using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>The messaging package the root builds over the backend client.</summary>
public class MessagingPackage : MessagingPackageBase
{
    private readonly MessagingServiceBase service;
    private bool isDisposed;

    public MessagingPackage(ServicesCommonPackageBase? servicesCommon)
    {
        service = new MessagingService(servicesCommon?.Client);
    }

    public override MessagingServiceBase? Service => Preconditions.False(isDisposed, "Messaging Package is disposed") ? service : null;

    // Running calls complete normally; nothing else is released.
    protected override void Dispose(bool disposing)
    {
        if (disposing) isDisposed = true;
    }
}
