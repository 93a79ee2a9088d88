/*
 * Hands out the client given at construction and reads the settings from it on each access;
 * disposing does nothing, so the client's lifetime stays with whoever created it.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Tracking;

/// <summary>A common package around a given client.</summary>
public sealed class FakeServicesCommon : ServicesCommonPackageBase
{
    private readonly ServiceClientBase _client;

    public FakeServicesCommon(ServiceClientBase client)
    {
        _client = client;
    }

    public override ServicesSettings? Settings => _client.Settings;

    public override ServiceClientBase? Client => _client;

    protected override void Dispose(bool disposing)
    {
    }
}
