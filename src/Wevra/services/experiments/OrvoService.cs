/*
 * Builds and sends the requests of the experiment service. The constructor prepares the client,
 * the settings and the table of server error codes that reply reading later uses. Each call runs
 * CheckCall first, starts its body with BodyFor, adds its own members and posts the result as
 * JSON. The reply goes through ExtractOrvoResponse, which picks the success reader or wraps the
 * error.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>
/// Asks the backend for the player's variants of named experiments ("optimize/v3/assignments") and reports
/// experiment events ("optimize/v3/events"); every outcome is a result, faults of the call itself are forwarded.
/// </summary>
public partial class OrvoService : OrvoServiceBase
{
    private const string AssignmentsPath = "optimize/v3/assignments";
    private const string EventsPath = "optimize/v3/events";

    /// <summary>
    /// This field, settings and serviceErrors are set together or not at all, so a client that is
    /// present implies the other two.
    /// </summary>
    private readonly ServiceClientBase? serviceClient;
    private readonly ServicesSettings? settings;

    // Server code (UPPER_SNAKE member name) to boxed member, in ascending unsigned value; lookups take the first match.
    private readonly Dictionary<string, object>? serviceErrors;

    public OrvoService(ServiceClientBase? serviceClient, ServicesSettings? settings)
    {
        // Both checks run before the early return, so two missing arguments are both reported.
        bool hasClient = Preconditions.NotNull(serviceClient, "serviceClient");
        bool hasSettings = Preconditions.NotNull(settings, "settings");
        if (!(hasClient && hasSettings)) return;
        this.serviceClient = serviceClient;
        this.settings = settings;
        serviceErrors = new Dictionary<string, object>();
        var members = (OrvoServiceError[])Enum.GetValues(typeof(OrvoServiceError));
        // The cast wraps negative numbers: -1 becomes 4294967295 and -117 becomes 4294967179. The
        // order therefore starts at InvalidPayload (-117) and ends with Unknown (-1).
        Array.Sort(members, (a, b) => ((uint)a).CompareTo((uint)b));
        // Keys come from the member names, so a new error member is recognised without another
        // table to edit.
        foreach (var member in members) serviceErrors[ServerCode(member.ToString())] = member;
    }

    public override Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user) =>
        Assignments(experiments, attributes, user, OrvoEnvironment.Production, false);

    public override Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user,
        OrvoEnvironment environment, bool includeGamewideExperiments)
    {
        // Must come before the loop, which would throw on a null sequence; the failure is returned
        // as a finished task.
        if (CheckCall(experiments, "experiments", user) is { } failed) return Task.FromResult(new AssignmentsResult(failed));

        var assignments = new List<object>();
        foreach (var experiment in experiments)
        {
            // Null and empty names are skipped one by one, and the remaining experiments are still
            // requested.
            if (!Preconditions.NotNullOrEmpty(experiment, "!string.IsNullOrEmpty(experiment)")) continue;
            assignments.Add(new Dictionary<string, object> { ["experiment"] = experiment });
        }

        // A new dictionary for each call, so the members added below are not shared between
        // requests. BodyFor reads the client and the settings, hence its place after CheckCall.
        var body = BodyFor(user);
        body["assignments"] = assignments;
        // Null for a value that is no member of the enum, since EnvironmentText has no text for
        // it.
        body["environment"] = EnvironmentText(environment)!;
        body["includeGamewideExperiments"] = includeGamewideExperiments;
        body["attributes"] = attributes!;
        return serviceClient!.RequestJson(AssignmentsPath, WebMethod.Post, body)
            .CallbackOrForwardErrors(t => ExtractOrvoResponse(t.Result, ReadAssignments, error => new AssignmentsResult(error)));
    }

    /// <summary>"ImplementationError" becomes "IMPLEMENTATION_ERROR".</summary>
    internal static string ServerCode(string memberName)
    {
        // The extra 8 leaves room for the underscores; it is only a starting capacity, and the
        // builder grows if more are needed.
        var code = new StringBuilder(memberName.Length + 8);
        for (var i = 0; i < memberName.Length; i++)
        {
            var c = memberName[i];
            // Skipping index 0 avoids a leading underscore. Each later capital starts a word, so
            // "SnidAndUserIdNotFound" gives "SNID_AND_USER_ID_NOT_FOUND", and two capitals in a
            // row would be split as well.
            if (i > 0 && char.IsUpper(c)) code.Append('_');
            code.Append(char.ToUpperInvariant(c));
        }

        return code.ToString();
    }

    /// <summary>
    /// The texts are spelled out and not derived from the names, so renaming a member leaves the
    /// request unchanged, while a new member needs its own line here.
    /// </summary>
    internal static string? EnvironmentText(OrvoEnvironment environment) => environment switch
    {
        OrvoEnvironment.Production => "production",
        OrvoEnvironment.Staging => "staging",
        OrvoEnvironment.Development => "development",
        _ => null,
    };

    /// <summary>The checks both calls make first; the failure to answer with, or null when all passed.</summary>
    private ErrorInfo<OrvoServiceError>? CheckCall(object? items, string itemsName, Wid? user)
    {
        // Collects the failures of both checks, so one ErrorMessage can cover a missing list and a
        // missing user together.
        var checks = new MultiPreconditions();
        checks.NotNull(items, itemsName);
        checks.HasUserOrInternalAuth(serviceClient, user);
        // InternalError here means the call was stopped on the client, with the reason in the
        // message.
        return checks.IsSuccessful ? null : new ErrorInfo<OrvoServiceError>(OrvoServiceError.InternalError, checks.ErrorMessage);
    }

    /// <summary>The members both bodies start with; "wid" is the target player when given, else the session's account.</summary>
    private Dictionary<string, object> BodyFor(Wid? user) => new()
    {
        ["appId"] = settings!.WevraAppId!,
        ["clientId"] = (int)DeviceInfo.ClientId,
        ["debug"] = false,
        ["wid"] = (user ?? serviceClient!.Session?.Wid ?? default).Value.ToString(CultureInfo.InvariantCulture),
    };
}
