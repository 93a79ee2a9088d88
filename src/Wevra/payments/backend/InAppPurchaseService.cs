using System.Globalization;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The client of the payments backend: each operation is one call of the backend service client on a path under
/// "/v3/" behind the environment's service name, and each answer becomes a result; nothing throws to the caller.
/// </summary>
public partial class InAppPurchaseService : InAppPurchaseServiceBase
{
    public const string ProductsResource = "/v3/products";
    public const string TransactionsResource = "/v3/transactions";
    public const string FailedTransactionResource = "/v3/failed_transactions";
    public const string InitializePurchaseResource = "/v3/transactions/initialize";
    public const string UnconsumedResource = "/v3/transactions/unconsumed";
    public const string ConsumeResource = "/v3/transactions/unconsumed/{0}/consume";
    public const string WebPurchaseResource = "/v3/purchases";
    public const string DeleteResource = "/v3/cards";
    public const string WebConfigResource = "/v3/config";
    public const string IOSReclaimResource = "/v3/subscriptions/ios/reclaim";
    public const string AndroidReclaimResource = "/v3/subscriptions/google_play/reclaim";
    public const string SubscriptionIntroductoryPricingEligibilityResource = "/v3/subscriptions/{0}/getSubscriptionIntroPriceEligible";
    public const string UserSubscriptionInformation = "/v3/subscriptions/getUserSubscriptions?active={0}";
    public const string DefaultCurrency = "USD";
    public const string DefaultLocale = "en_US";
    public const string LocaleArg = "locale";
    public const string LocalizedCurrencyArg = "localized_currency";

    // The library's version, sent in the user agent and the device description.
    internal const string SdkVersion = PackageInfo.PackageVersion;

    private static readonly Logger Logger = Log<InAppPurchaseService>.Instance;

    private readonly ServiceClientBase serviceClient;
    private readonly InAppPurchaseSettings inAppPurchaseSettings;
    private readonly ServicesSettings? overrideServicesSettings;
    private Dictionary<string, string>? requestHeader;
    private Dictionary<string, string>? deviceDict;

    public InAppPurchaseService(ServiceClientBase serviceClient, InAppPurchaseSettings inAppPurchaseSettings)
    {
        this.serviceClient = serviceClient;
        this.inAppPurchaseSettings = inAppPurchaseSettings;
        if (inAppPurchaseSettings.Environment == Environment.Local && !string.IsNullOrEmpty(inAppPurchaseSettings.LocalEnvironmentIp))
        {
            overrideServicesSettings = new ServicesSettings.Builder(serviceClient.Settings)
            {
                WevraServiceUrl = LocalBaseUrl(inAppPurchaseSettings.LocalEnvironmentIp),
            }.Build();
        }
    }

    public static string IapUserAgent => "IAP/" + SdkVersion;

    public override string ServiceName => inAppPurchaseSettings.Environment switch
    {
        Environment.Staging => "iap-staging",
        Environment.Smoke => "iap-smoke",
        Environment.Smoke2 => "iap-smoke-2",
        Environment.Smoke3 => "iap-smoke-3",
        Environment.Smoke4 => "iap-smoke-4",
        _ => "iap",
    };

    /// <summary>The device description sent with product, validation and reclaim requests; built once.</summary>
    public Dictionary<string, string> DeviceDict => deviceDict ??= GetDevice();

    /// <summary>A bare address gets "http://" and every address a trailing "/", since paths are appended to it.</summary>
    internal static string LocalBaseUrl(string address)
    {
        var url = address.Contains("://", StringComparison.Ordinal) ? address : "http://" + address;
        return url.EndsWith('/') ? url : url + "/";
    }

    private Dictionary<string, string> GetDevice() => new()
    {
        ["device_id"] = DeviceInfo.DeviceUniqueIdentifier,
        ["os"] = inAppPurchaseSettings.GetOS(),
        ["os_version"] = DeviceInfo.OperatingSystem,
        ["form_factor"] = DeviceInfo.FormFactor.ToString(),
        ["manufacturer"] = DeviceInfo.Manufacturer.ToLowerInvariant(),
        ["model"] = DeviceInfo.DeviceModel,
        ["game_version"] = inAppPurchaseSettings.GameVersion!,
        ["sdk_version"] = SdkVersion,
        ["store"] = inAppPurchaseSettings.ActiveStoreName,
    };

    private string PathOf(string resource) => ServiceName + resource;

    private Task<ServiceClientResult<Dictionary<string, object>>> SendJson(string path, WebMethod method, Dictionary<string, object>? body)
    {
        serviceClient.SetAdditionnalHeaders(RequestHeader());
        return serviceClient.RequestJson(path, method, body, overrideServicesSettings);
    }

    private Task<ServiceClientResult<string>> SendString(string path, WebMethod method, Dictionary<string, object>? body)
    {
        serviceClient.SetAdditionnalHeaders(RequestHeader());
        return serviceClient.RequestString(path, method, body, overrideServicesSettings);
    }

    // A fresh copy each time: the client takes one-shot headers and may keep or clear what it was given.
    private Dictionary<string, string> RequestHeader() =>
        new(requestHeader ??= new Dictionary<string, string> { ["IAP-User-Agent"] = IapUserAgent });

    /// <summary>The answer object on success; the transport error, logged, otherwise. A fault or cancellation passes on, logged.</summary>
    private static Task<InAppPurchaseServiceResult> Forward(Task<ServiceClientResult<Dictionary<string, object>>> request, string taskName) =>
        request.CallbackOrLogErrors(Logger, taskName, t => ForwardServiceClientResult(t.Result));

    private static InAppPurchaseServiceResult ForwardServiceClientResult(ServiceClientResult<Dictionary<string, object>> result)
    {
        if (result.IsSuccessful) return new InAppPurchaseServiceResult(result.ResponseValue);
        Logger.Warn("Encountered a ServiceClient error: {0}", result);
        return new InAppPurchaseServiceResult(result.ErrorInfo);
    }

    private static string Text(object? value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);
}
