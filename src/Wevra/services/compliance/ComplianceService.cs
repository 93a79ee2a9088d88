using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>Asks "compliance/v1/apps/{app}/players/{player}/pin" for a fresh privacy-portal PIN.</summary>
public class ComplianceService : ComplianceServiceBase
{
    private readonly ServiceClientBase? serviceClient;

    public ComplianceService(ServiceClientBase? serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public override Task<Result<PlayerGeneratePinResponse, ComplianceErrorData>> PlayerGeneratePin(Pid? appAuthPlayerId)
    {
        if (!CheckAuth<PlayerGeneratePinResponse>(serviceClient, appAuthPlayerId, out var failure)) return Task.FromResult(failure!);
        var path = string.Format(CultureInfo.InvariantCulture, "compliance/v1/apps/{0}/players/{1}/pin", serviceClient!.Settings?.WevraAppId,
            PlayerOf(serviceClient, appAuthPlayerId));
        return ComplianceServiceUtils.ParseComplianceResponse(serviceClient.RequestString(path, WebMethod.Post, "{}"), ParseData);
    }

    // A "data" of JSON null is no PIN: the reader's failure becomes the 4999 error.
    private static PlayerGeneratePinResponse ParseData(JsonReader reader) =>
        PlayerGeneratePinResponse.Parse(reader) ?? throw new FormatException("The response's data is null.");

    /// <summary>The user-or-internal authorisation check of every compliance operation; its failure is the 4998 error.</summary>
    internal static bool CheckAuth<T>(ServiceClientBase? client, Pid? appAuthPlayerId, out Result<T, ComplianceErrorData>? failure)
    {
        var check = Preconditions.HasUserOrInternalAuth(client, appAuthPlayerId);
        failure = check
            ? null
            : ComplianceServiceUtils.Failure<T>(ComplianceServiceUtils.ClientSideErrorCodePreconditions, ComplianceServiceErrorCategory.Precondition,
                "PreconditionFailure", check.ErrorMessage);
        return failure is null;
    }

    /// <summary>The named player under internal authorisation, else the session's.</summary>
    internal static Pid PlayerOf(ServiceClientBase client, Pid? appAuthPlayerId) => appAuthPlayerId ?? client.Session?.PlayerId ?? default;
}
