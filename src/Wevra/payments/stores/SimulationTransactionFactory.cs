/*
 * Builds the simulated store's transactions and the record of a delayed purchase. SimulationStore
 * gets its records from this factory, through CreateSimulatorComplete when a delay is set and
 * through inherited methods otherwise, and then hands them to Save.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The simulation store's factory; completed simulated purchases may carry the end of a simulated delay.</summary>
public class SimulationTransactionFactory : TransactionFactoryBase
{
    public SimulationTransactionFactory(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, TrackServiceBase? trackService,
        InAppPurchaseSettings? inAppPurchaseSettings, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer)
        : base(inAppPurchaser, service, trackService, inAppPurchaseSettings, taskDelayer)
    {
    }

    public override Transaction Create(TransactionData data, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered SimulationTransactionFactory.Create() data = {0}, passthroughData = {1}", data, passthroughData);
        return new SimulationTransaction(data, passthroughData);
    }

    /// <summary>
    /// The state is Completed from the start, and the delay lives only in the SimulatorData of the
    /// purchase data. SpecifyKind relabels the time without shifting it, so delayedUntil must
    /// already be in UTC: 14:00 local time would become 14:00 UTC.
    /// </summary>
    public TransactionData CreateSimulatorComplete(string? productId, string? transactionId, string? receiptData, string? date, DateTime delayedUntil) =>
        new(productId, TransactionState.Completed, null,
            new PurchaseData(transactionId, receiptData, date, new PurchaseData.SimulatorData(DateTime.SpecifyKind(delayedUntil, DateTimeKind.Utc))));
}
