/*
 * Builds the publish service over the common package's HTTP client, and the realtime client over a
 * transport, and hands them out until disposal. The short constructor makes a TCP transport and
 * passes it to the longer one, which checks the arguments and fills both fields. A failed check
 * leaves both fields null, so callers must expect null from Service and Client.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Common;
using VroonTransport = Wevra.Wdk.Services.Vroon.TransportBase;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>Wires the TCP line transport, the realtime client and the publish service; disposing it ends the client and its transport.</summary>
public class VroonPackage : VroonPackageBase
{
    /// <summary>
    /// With "Property" and "Service" filled in, this ends in: Property:"Service".
    /// </summary>
    public const string ObjectIsDisposedPreconditionDetailsText = "VroonPackage object is disposed. {0}:\"{1}\"";
    public const string ObjectNullPreconditionDetailsText = "Object:\"{0}\" in method:\"{1}\"";

    private readonly VroonServiceBase? service;
    private readonly VroonClientBase? client;
    private bool isDisposed;

    /// <summary>
    /// The transport is created while the arguments for the other constructor are evaluated, so
    /// that happens before the null checks there.
    /// </summary>
    public VroonPackage(ServicesCommonPackageBase? servicesCommon, ThreadDispatcherBase? threadDispatcher, VroonSettings? vroonSettings)
        : this(servicesCommon, CreateVroonTransport(threadDispatcher, vroonSettings), threadDispatcher, vroonSettings)
    {
    }

    public VroonPackage(ServicesCommonPackageBase? servicesCommon, VroonTransport? transport, ThreadDispatcherBase? threadDispatcher,
        VroonSettings? vroonSettings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, ObjectNullPreconditionDetailsText, "servicesCommon", "VroonPackage");
        checks.NotNull(transport, ObjectNullPreconditionDetailsText, "transport", "VroonPackage");
        checks.NotNull(threadDispatcher, ObjectNullPreconditionDetailsText, "threadDispatcher", "VroonPackage");
        checks.NotNull(vroonSettings, ObjectNullPreconditionDetailsText, "vroonSettings", "VroonPackage");
        if (!checks.IsSuccessful) return;
        service = new VroonService(servicesCommon!.Client);
        client = new VroonClient(transport, threadDispatcher, vroonSettings);
    }

    /// <summary>
    /// Preconditions.False yields true while the package is live; after disposal the getter gives
    /// null instead of the stored service.
    /// </summary>
    public override VroonServiceBase? Service =>
        Preconditions.False(isDisposed, ObjectIsDisposedPreconditionDetailsText, "Property", "Service") ? service : null;

    public override VroonClientBase? Client =>
        Preconditions.False(isDisposed, ObjectIsDisposedPreconditionDetailsText, "Property", "Client") ? client : null;

    protected override void Dispose(bool disposing)
    {
        if (isDisposed || !disposing) return;
        // Set before the client is disposed, so a nested or repeated call returns at the guard
        // above.
        isDisposed = true;
        client?.Dispose();
    }

    private static VroonTransport CreateVroonTransport(ThreadDispatcherBase? threadDispatcher, VroonSettings? vroonSettings) =>
        new TransportTcp(new TcpTransportFactory(), threadDispatcher, vroonSettings);
}
