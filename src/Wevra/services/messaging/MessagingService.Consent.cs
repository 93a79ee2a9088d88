/*
 * Asks whether to show the e-mail consent prompt, and reads or writes the player's opt-in. Each
 * method collects its precondition checks, answers with PreconditionFailure if one fails, and only
 * then touches the client. The status calls share OptOutsPathFor and work with opt-outs, so the
 * opt-in flag is inverted on the way out.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

// The e-mail consent question and the player's opt-in for this app.
public partial class MessagingService
{
    public override Task<Result<ShowOptInConsentResult, ShowOptInConsentError>> ShouldShowConsentPrompt(string? emailAddress, string? ipAddress)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(emailAddress, "emailAddress");
        checks.HasUserOrInternalAuth(serviceClient);
        if (!checks.IsSuccessful)
        {
            return Task.FromResult(Result<ShowOptInConsentResult, ShowOptInConsentError>.Error(ShowOptInConsentError.PreconditionFailure, checks.ErrorMessage));
        }

        var body = new Dictionary<string, object> { ["email"] = emailAddress! };
        // Only null omits the address; an empty text is sent.
        if (ipAddress is not null) body["player_ip"] = ipAddress;
        return MessagingUtil.ParseShouldShowConsentPrompt(serviceClient!.RequestJson(Path(ConsentPath, EmailChannel), WebMethod.Post, body));
    }

    public override Task<Result<OptInStatusError>> SetOptInStatus(bool optIn, Pid? appAuthPid)
    {
        // The request states opt-out, the reverse of the argument: optIn true sends status 0, and
        // optIn false sends 1.
        var optOut = !optIn;
        var body = new OptOutStatusParams([new OptOutStatus(AppId, optOut ? 1 : 0)]).ToDictionary(optOut);
        var checks = new MultiPreconditions();
        // The target player is part of the check, since the call may act for somebody other than
        // the session's player.
        checks.HasUserOrInternalAuth(serviceClient, appAuthPid);
        checks.NotNullOrEmpty(EmailChannel, "channel");
        checks.NotNull(body, "body");
        if (!checks.IsSuccessful) return Refused(OptInStatusError.PreconditionFailure, checks.ErrorMessage);
        // Only success or failure is of interest here, so the reply's content is not turned into a
        // value.
        return ServiceUtils.CheckIfResponseSuccessful(serviceClient!.RequestJson(OptOutsPathFor(appAuthPid), WebMethod.Post, body),
            OptInStatusError.Unknown, OptInStatusError.InternalError);
    }

    public override Task<Result<OptInStatusResult, OptInStatusError>> GetOptInStatus(Pid? appAuthPid)
    {
        var checks = new MultiPreconditions();
        checks.HasUserOrInternalAuth(serviceClient, appAuthPid);
        checks.NotNullOrEmpty(EmailChannel, "channel");
        // This failure carries no message of its own: its text is the member's name.
        if (!checks.IsSuccessful) return Task.FromResult(Result<OptInStatusResult, OptInStatusError>.Error(OptInStatusError.PreconditionFailure));
        // Reads the status under the same AppId that SetOptInStatus writes.
        return MessagingUtil.ParseOptOutResponse(serviceClient!.RequestJson(OptOutsPathFor(appAuthPid), WebMethod.Get), AppId);
    }

    /// <summary>
    /// Call this only after the authorization check has passed: without a given player it
    /// dereferences the client and its session.
    /// </summary>
    private string OptOutsPathFor(Pid? appAuthPid) => Path(OptOutsPath, EmailChannel, (appAuthPid ?? serviceClient!.Session!.PlayerId).ToString());
}
