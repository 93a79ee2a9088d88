using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>A payments backend answer: the whole JSON object on success, the error otherwise.</summary>
public class InAppPurchaseServiceResult : Result
{
    public InAppPurchaseServiceResult(Dictionary<string, object> response)
    {
        Response = response;
    }

    public InAppPurchaseServiceResult(ErrorInfo? error)
        : base(error)
    {
    }

    public Dictionary<string, object>? Response { get; }
}
