using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The purchase requests under way, kept on disk with the store transactions they turned into.</summary>
public interface IPassthroughDataRepository
{
    bool Add(PassthroughData? data);

    bool Remove(string? purchaseRequestId);

    bool Remove(IEnumerable<PassthroughData> passthroughDataCollection, Action<PassthroughData>? onRemove);

    bool Associate(string? purchaseRequestId, string? transactionId);

    Option<PassthroughData> FindByPurchaseRequestId(string? purchaseRequestId);

    Option<PassthroughData> FindByTransactionId(string? transactionId);

    Option<PassthroughData> Select(Func<PassthroughData, Option<string>, bool> matcher);

    IEnumerable<PassthroughData> SelectMany(Func<PassthroughData, Option<string>, bool> matcher);
}
