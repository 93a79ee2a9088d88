using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>A services-common package around a given client and settings, for building service packages in tests.</summary>
internal sealed class FixedServicesCommon : ServicesCommonPackageBase
{
    public FixedServicesCommon(ServiceClientBase? client, ServicesSettings? settings)
    {
        Client = client;
        Settings = settings;
    }

    public override ServicesSettings? Settings { get; }

    public override ServiceClientBase? Client { get; }

    protected override void Dispose(bool disposing)
    {
    }
}
