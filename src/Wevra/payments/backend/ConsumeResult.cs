/*
 * Numbers the outcomes of a consume call as HTTP status codes.
 */
namespace Wevra.Payments.IAP.Impl;

public enum ConsumeResult
{
    Successful = 200,
    Failed = 500,
    Unfulfilled = 403,
    BadRequest = 422,
}
