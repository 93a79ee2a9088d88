namespace Wevra.Payments.IAP.Impl;

/// <summary>The statuses of the subscription reclaim endpoints.</summary>
public enum ReclaimResult
{
    NoUserAuth = 1,
    Successful = 200,
    Forbidden = 403,
    ReceiptNotFound = 404,
    InvalidReceipt = 422,
    NetworkFailure = 500,
}
