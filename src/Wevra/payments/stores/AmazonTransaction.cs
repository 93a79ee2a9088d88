using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>An Amazon transaction: the store's user id and whether it ran in the sandbox.</summary>
public class AmazonTransaction : Transaction
{
    public AmazonTransaction(TransactionData data, Option<PassthroughData> passthroughData)
        : base(data, passthroughData)
    {
        if (!data.Purchase.IsSet || !data.Purchase.Value.Amazon.IsSet) return;
        UserId = data.Purchase.Value.Amazon.Value.UserId;
        Sandbox = data.Purchase.Value.Amazon.Value.Sandbox;
    }

    public string? UserId { get; }

    public bool Sandbox { get; }
}
