namespace Wevra.Payments.IAP.Impl;

/// <summary>The web purchase answer: its HTTP status and its JSON object.</summary>
public class MakeWebPurchaseResult
{
    public const int ReviewState = 201;
    public const int RequiresAuthAction = 202;

    public MakeWebPurchaseResult(int statusCode, Dictionary<string, object>? response)
    {
        StatusCode = statusCode;
        Response = response;
    }

    public int StatusCode { get; }

    public Dictionary<string, object>? Response { get; }
}
