/*
 * Fetches the catalog in a chain: FetchProducts starts FetchCatalogAndRetry, whose RetryHelper is
 * given CreateRequestAndSend as the attempt to run, and Answer turns the final web result into a
 * catalog result. Parsing happens in Answer, after the retries are over, so an empty, malformed or
 * wrongly signed catalog is not downloaded again. The fields are set once in the constructor and
 * only read afterwards.
 */
using System.Globalization;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Downloads the maker's catalog file with the plain web client, retrying failed downloads, checks its keyed digest
/// and reads its entries. Holds no state between calls.
/// </summary>
public partial class CatalogService : CatalogServiceBase
{
    private static readonly Logger Logger = Log<CatalogService>.Instance;

    private readonly WebClientBase _webClient;
    private readonly InAppPurchaseSettings _inAppPurchaseSettings;
    private readonly string _url;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// With a null key VerifyCatalog refuses the catalog, so a fetch cannot yield products until
    /// the setting is given.
    /// </summary>
    private readonly string? _sharedKey;

    /// <param name="sharedKey">The digest key, the setting ClientSharedKey: configuration, never a value built in here.</param>
    public CatalogService(WebClientBase webClient, string url, TimeSpan timeout, string? sharedKey, InAppPurchaseSettings inAppPurchaseSettings)
    {
        _webClient = webClient;
        _url = url;
        _timeout = timeout;
        _sharedKey = sharedKey;
        _inAppPurchaseSettings = inAppPurchaseSettings;
    }

    public override Task<FetchCatalogProductsResult> FetchProducts()
    {
        Logger.Trace("Entered CatalogService.FetchProducts()");
        Task<WebResult> run;
        try
        {
            run = FetchCatalogAndRetry();
        }
        catch (Exception e)
        {
            // Only an exception thrown while starting the download lands here. It is wrapped as a
            // failed web result so that it takes the same way through Answer and comes back as
            // RequestFailed.
            run = Task.FromResult(new WebResult(null!, null, true, WebError.UnknownError, e.Message, null, e));
        }

        return run.CallbackOrLogErrors(Logger, "FetchProducts", t => Answer(t.Result));
    }

    private Task<WebResult> FetchCatalogAndRetry()
    {
        Logger.Trace("Entered CatalogService.FetchCatalogAndRetry()");
        var settings = _inAppPurchaseSettings;
        // The method itself is passed, not a started task, so that an attempt can build and send
        // its own request. The limits and delays are read from the settings at each fetch.
        var retrier = new RetryHelper<WebResult>(CreateRequestAndSend, settings.CatalogMaxRetries, settings.CatalogRetryInitialDelay,
            settings.CatalogRetryIntervalMultiplier, settings.CatalogMaxRetryDelay, null, settings.ThreadDispatcher, null, typeof(CatalogService).FullName,
            nameof(CreateRequestAndSend));
        return retrier.RunTask();
    }

    private Task<WebResult> CreateRequestAndSend()
    {
        Logger.Trace("Entered CatalogService.CreateRequestAndSend()");
        var request = _webClient.CreateRequest(WebMethod.Get, _url, null);
        // Returned as a faulted task instead of thrown, so the failure reaches the retry helper
        // the same way as a failed send.
        if (request is null) return Task.FromException<WebResult>(new InvalidOperationException("The web client made no request for " + _url + "."));
        request.TimeoutTimeSpan = _timeout;
        return request.Send();
    }

    private FetchCatalogProductsResult Answer(WebResult result)
    {
        // A successful result without a response passes null text on, which ParseProducts answers
        // with EmptyResponse.
        if (result.IsSuccessful) return ParseProducts(result.Response?.Text, result);
        return new FetchCatalogProductsResult(FetchCatalogProductsError.RequestFailed,
            string.Format(CultureInfo.InvariantCulture,
                "Web request Error downloading the catalog at: {0}. Result={1}, code=s3_catalog_failure, category=s3_request_failed", _url, result),
            result.ErrorInfo);
    }
}
