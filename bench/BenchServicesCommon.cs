using Wevra.Wdk.Services.Common;

namespace Bench;

/// <summary>A common services package around a given client.</summary>
internal sealed class BenchServicesCommon(ServiceClientBase client) : ServicesCommonPackageBase
{
    public override ServicesSettings? Settings => null;

    public override ServiceClientBase? Client => client;

    protected override void Dispose(bool disposing)
    {
    }
}
