using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Forwards to the hosting page's functions in web builds; this build has no page, so each function is a stub that warns
/// and answers the empty text.
/// </summary>
public class StripeWebAPIWrapper : IWebAPIWrapper
{
    public string InitializeCallbackBridge(string gameObjectName, string callbackString, string delimiter) => Stub("Wevra_IAP_InitializeCallbackBridge");

    public string InitializeStore(string staticFilesRootUrl, string publishableKey) => Stub("Wevra_IAP_InitializeStripeStore");

    public string Pay(string displayParameters)
    {
        Log<StripeWebAPIWrapper>.Warn("Stub Wevra_IAP_Pay executed with {0}; it is meant for web builds only.", displayParameters);
        return string.Empty;
    }

    public string HandlePurchaseResponse(string response) => Stub("Wevra_IAP_HandlePurchaseResponse");

    public void Dispose() => Stub("Wevra_IAP_JSCleanup");

    public string DeleteCardCallback(string deleteParameters) => Stub("Wevra_IAP_DeleteCardCallback");

    private static string Stub(string function)
    {
        Log<StripeWebAPIWrapper>.Warn("Stub {0} executed; it is meant for web builds only.", function);
        return string.Empty;
    }
}
