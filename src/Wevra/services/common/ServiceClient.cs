/*
 * Layers identity and session handling over the plain exchange. DoRequest gathers application,
 * one-shot and authorisation headers, hands the call to DoSimpleRequest, and checks the result for
 * 403 answers that end the session or account, raising the matching event before the result is
 * passed on. Calls that go directly to DoSimpleRequest get neither these headers nor this check.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The backend client of the process: standard headers, base URL and path, compression, the service time-out,
/// the outcome as a result, and the session events of request calls.
/// </summary>
public partial class ServiceClient : ServiceClientCommon
{
    private readonly WebClientBase? webClient;
    private readonly ServicesSettings? settings;
    private int currentRequestId;
    private bool disposed;

    public ServiceClient(WebClientBase? webClient, ServicesSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(webClient, "webClient");
        checks.NotNull(settings, "settings");
        // The fields are set together or not at all, so one missing argument leaves both null and
        // later calls fail with a result.
        if (!checks.IsSuccessful) return;
        this.webClient = webClient;
        this.settings = settings;
    }

    /// <summary>
    /// Null after disposal, and also when the constructor's checks failed.
    /// </summary>
    public override ServicesSettings? Settings => Preconditions.False(disposed, "disposed") ? settings : null;

    public override int CompleteArrived() => webClient?.CompleteArrived() ?? 0;

    public override void CompleteOnArrival() => webClient?.CompleteOnArrival();

    protected override void Dispose(bool disposing)
    {
        if (disposing) disposed = true;
        base.Dispose(disposing);
    }

    protected override Task<ServiceClientResult<string>> DoRequest(string uri, WebMethod method, string? jsonStr,
        ServiceSession? overrideSession, ServicesSettings? overrideSettings)
    {
        var s = overrideSettings ?? settings;
        var headers = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["app-id"] = s?.WevraAppId ?? string.Empty,
        };
        if (IsInternalAuth) headers["auth-type"] = "app";
        if (WtAppLoadId is { } loadId) headers["Wt-App-Load-Id"] = loadId.ToString(CultureInfo.InvariantCulture);
        var oneShot = TakeAdditionalHeaders();
        if (oneShot is not null)
        {
            // One-shot headers can replace the application headers above, but a session's
            // authorisation headers are written later and win. Keys are case-sensitive here, so a
            // differently cased name is a separate entry.
            foreach (var header in oneShot) headers[header.Key] = header.Value;
        }

        var session = overrideSession ?? Session;
        // An override session is used even without a token; the call then goes out unauthorised
        // instead of falling back to the client's session. Internal authorisation leaves the
        // user's token out.
        if (session is { HasToken: true } && !IsInternalAuth)
        {
            headers["Authorization"] = "token " + session.Token;
            headers["network-id"] = ((int)session.Snid).ToString(CultureInfo.InvariantCulture);
        }

        return DoSimpleRequest(uri, method, jsonStr, headers, overrideSettings).CallbackOrForwardErrors(t =>
        {
            CheckSession(t.Result);
            return t.Result;
        });
    }

    private void CheckSession(ServiceClientResult<string> result)
    {
        var response = result.Response;
        // A time-out or cancellation brings no response and says nothing about the session.
        if (response is null) return;
        // At most one event is raised per answer.
        if (ResponseContainsAuthExpiredError(response) || ResponseContainsAuthInvalidError(response))
        {
            RaiseSessionExpired();
        }
        else if (ResponseContainsAccountNotFoundError(response))
        {
            RaiseAccountDeleted();
        }
    }

    private static bool ResponseContainsAuthExpiredError(IWebResponse response) => IsForbiddenWith(response, "pbr.auth.Expired");

    private static bool ResponseContainsAuthInvalidError(IWebResponse response) => IsForbiddenWith(response, "pbr.auth.NetworkTokenInvalid");

    /// <summary>
    /// The category alone is not enough; the message header must also name the missing account.
    /// </summary>
    private static bool ResponseContainsAccountNotFoundError(IWebResponse response) =>
        IsForbiddenWith(response, "pbr.auth.Exception") &&
        string.Equals(response.GetHeader("ERROR-MESSAGE"), "wis.account.accountNotFound", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Both status and category must match, so a 401 with the same category raises nothing.
    /// </summary>
    private static bool IsForbiddenWith(IWebResponse response, string category) =>
        response.Status == 403 && string.Equals(response.GetHeader("ERROR-CATEGORY"), category, StringComparison.OrdinalIgnoreCase);
}
