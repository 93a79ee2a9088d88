using LocalBackend.Access;

namespace LocalBackend.Identity;

// The identity routes that need a credential on the headers (see RouteTable): a session's calls and impersonation.
public sealed partial class IdentityEndpoints : IGuardedEndpoints
{
    public ScriptedAnswer Refused(RecordedRequest request) =>
        request.Path == ImpersonatePath
            ? IdentityReplies.Error(401, 3, InvalidToken, "Impersonation needs the app's internal authorisation.")
            : IdentityReplies.Error(401, 3, InvalidToken, "The call needs a live session token.");
}
