/*
 * Puts the page's store setup, payment, purchase response and card deletion behind one interface
 * that takes text and, Dispose apart, answers with a string.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>The calls into a hosting web page's payment functions.</summary>
public interface IWebAPIWrapper
{
    string InitializeCallbackBridge(string gameObjectName, string callbackString, string delimiter);

    string InitializeStore(string staticFilesRootUrl, string publishableKey);

    string Pay(string displayParameters);

    string HandlePurchaseResponse(string response);

    void Dispose();

    string DeleteCardCallback(string deleteParameters);
}
