/*
 * Gives Apple purchases the plain SimulationTransaction type. The constructor only hands its
 * collaborators to TransactionFactoryBase, and Create is the single override, so the rest of a
 * transaction's handling comes from the base class.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The Apple adapter's factory: its transactions carry nothing Apple-specific.</summary>
public class IOSTransactionFactory : TransactionFactoryBase
{
    public IOSTransactionFactory(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, TrackServiceBase? trackService,
        InAppPurchaseSettings? inAppPurchaseSettings, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer)
        : base(inAppPurchaser, service, trackService, inAppPurchaseSettings, taskDelayer)
    {
    }

    public override Transaction Create(TransactionData data, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered IOSTransactionFactory.Create() data = {0}, passthroughData = {1}", data, passthroughData);
        // SimulationTransactionFactory builds the same type, so a type check cannot tell an Apple
        // transaction from a simulated one.
        return new SimulationTransaction(data, passthroughData);
    }
}
