/*
 * Numbers the validation outcomes as HTTP statuses, except NoUserAuth, which is 1.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>The validation endpoint's statuses.</summary>
public enum CreateTransactionResult
{
    NoUserAuth = 1,
    Successful = 200,
    Pending = 202,
    InvalidTransaction = 428,
    NetworkFailure = 500,
}
