using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A transaction of the simulation store.</summary>
public class SimulationTransaction : Transaction
{
    public SimulationTransaction(TransactionData data, Option<PassthroughData> passthroughData)
        : base(data, passthroughData)
    {
    }
}
