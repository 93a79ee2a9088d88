/*
 * Sends track operations straight to the service as JSON posts and turns each reply into a Result.
 * A request starts in NewRequest as an open JSON object; FinishStandard adds the identity members,
 * player id and load id, closes the object and hands it to ServiceCall, which posts it and judges
 * the body. Load ids come from the provider, which receives this service as an argument. The
 * constructor sets the collaborators all together or not at all, so the request helpers need a
 * construction that passed its checks.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The direct track client: each operation is one POST under "/track/" with a JSON object body, judged on its own.
/// No queue, no retries, no state besides its collaborators.
/// </summary>
public partial class TrackServiceJson : TrackServiceBase
{
    public const string ServiceExceptionText = "Exception has been thrown in TrackServiceJson.";
    private const string widParseError = "serviceClient.Session.Wid cannot be parsed";
    private const string UnrecognizedText = "Server returned unrecognized data for track call.";
    private const string DeprecatedAction = "DeprecatedAPI";

    /// <summary>
    /// Already completed, so one shared instance can be returned any number of times.
    /// </summary>
    private static readonly Task<Result> preconditionFailedTask = Task.FromResult(Result.Error(null, "Precondition failed"));

    private readonly ServiceClientBase? serviceClient;
    private readonly JsonTrackCallFactory? trackCallFactory;
    private readonly StandardPropsStrategyBase? standardPropsStrategy;
    private readonly TrackAppLoadIdProviderBase? appLoadIdProvider;
    private readonly TrackHooks? trackHooks;

    public TrackServiceJson(ServiceClientBase? serviceClient, TrackAppLoadIdProviderBase? appLoadIdProvider, TrackHooks? trackHooks,
        StandardPropsStrategyBase? standardPropsStrategy)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(appLoadIdProvider, "appLoadIdProvider");
        checks.NotNull(trackHooks, "trackHooks");
        // A failed check leaves the collaborators null: the load id members then return null
        // through their conditional calls, and GetTrackCallFactory returns null despite its
        // null-forgiving operator.
        if (!checks.IsSuccessful) return;

        standardPropsStrategy ??= new Draft5StandardPropsStrategy(serviceClient!);

        // The client's type and base URL only: its text form or the session's could carry the token.
        Log.Trace("Constructing TrackServiceJson with {0}", DescribeClient(serviceClient!));
        this.serviceClient = serviceClient;
        this.appLoadIdProvider = appLoadIdProvider;
        this.trackHooks = trackHooks;
        this.standardPropsStrategy = standardPropsStrategy;
        trackCallFactory = new JsonTrackCallFactory();
    }

    private static Logger Log => Log<TrackServiceJson>.Instance;

    /// <summary>
    /// Empty because nothing is queued here that could be sent early.
    /// </summary>
    public override void SendImmediately()
    {
    }

    public override TrackCallFactoryBase GetTrackCallFactory() => trackCallFactory!;

    public override long? AppLoadId => appLoadIdProvider?.ColdAppLoadId(this);

    public override long? CurrentAppLoadId => appLoadIdProvider?.CurrentAppLoadId(this);

    public override long? InitializeAppLoadId() => InitializeAppLoadId(DeprecatedAction, false);

    public override long? InitializeAppLoadId(string? action, bool analyticsTriggered = false) =>
        appLoadIdProvider?.InitializeAppLoadId(this, action, analyticsTriggered);

    public override long? RefreshAppLoadId() => RefreshAppLoadId(DeprecatedAction, false);

    public override long? RefreshAppLoadId(string? action, bool analyticsTriggered = false) =>
        appLoadIdProvider?.RefreshAppLoadId(this, action, analyticsTriggered);

    /// <summary>"TypeName (base URL)", never the client's own text form.</summary>
    internal static string DescribeClient(ServiceClientBase client) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1})", client.GetType().Name, client.Settings?.WevraServiceUrl ?? "no base URL");

    /// <summary>
    /// The object is left open so that members can be added; FinishStandard writes the matching
    /// ObjectEnd.
    /// </summary>
    private static JsonFragment NewRequest()
    {
        var request = new JsonFragment(false);
        request.ObjectBegin(0);
        return request;
    }

    /// <summary>Steps 5 to 8 of a standard call: identity members, player id, load id, then the post.</summary>
    private Task<Result> FinishStandard(JsonFragment request, string url, bool writeOverrideSnid = true, bool writeWid = true, bool writePlayerId = true)
    {
        // A false from the strategy ends the call with an error result, and nothing is posted.
        if (!standardPropsStrategy!.Write(request, writeOverrideSnid, writeWid)) return Task.FromResult(Result.Error(null, widParseError));
        if (writePlayerId) WritePlayerId(request);
        WriteAppLoadId(request);
        request.ObjectEnd();
        return ServiceCall(url, request);
    }

    /// <summary>
    /// A missing session or unset player id only leaves the member out; FinishStandard still posts
    /// the call.
    /// </summary>
    private void WritePlayerId(JsonFragment request)
    {
        var session = serviceClient!.Session;
        if (!Preconditions.NotNull(session, "serviceClient.Session")) return;
        if (!Preconditions.True(session!.HasPlayerId, "PlayerId of the session has not been set")) return;
        request.Put("playerId", session.PlayerId.ToString());
    }

    /// <summary>
    /// A null load id leaves the member out; otherwise the number is passed as text, so 42 becomes
    /// "42" in any culture.
    /// </summary>
    private void WriteAppLoadId(JsonFragment request)
    {
        if (appLoadIdProvider!.CurrentAppLoadId(this) is { } id) request.Put("appLoadId", id.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player id when the session has one, else the account id.</summary>
    private static string WidText(ServiceSession session) => session.HasPlayerId ? session.PlayerId.ToString() : session.Wid.ToString();

    private static string ClientIdText() => ((int)DeviceInfo.ClientId).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Goes through the text form of Wid: "12345" gives true and 12345, while text that is no
    /// integer or exceeds the long range gives false and 0.
    /// </summary>
    private static bool TryAccountId(ServiceSession session, out long wid) =>
        long.TryParse(session.Wid.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out wid);

    /// <summary>
    /// Within the body check only the exact text "true" succeeds; "True" or an empty body gives an
    /// error that carries the body.
    /// </summary>
    private Task<Result> ServiceCall(string url, JsonFragment request) =>
        serviceClient!.RequestString(url, WebMethod.Post, request.ToString()).CallbackOrForwardErrors(task =>
            ServiceUtils.ExtractResponse(task.Result, body => body == "true" ? Result.Success() : Result.Error(body, UnrecognizedText),
                (ErrorInfo? error) => Result.Error(error)));

    /// <summary>
    /// Turns an exception into a completed task holding an error, so the caller gets a Result
    /// instead of a throw; the exception's details go only to the log.
    /// </summary>
    private static Task<Result> ExceptionTask(Exception e)
    {
        Log.Error(e, ServiceExceptionText);
        return Task.FromResult(Result.Error(null, ServiceExceptionText));
    }
}
