using Wevra.Authentication.Facebook;

namespace Wevra.Hublon.Core;

/// <summary>The wrapper used when no Facebook SDK could be found: every login fails and nothing initialises.</summary>
public class FacebookWrapperNoOp : FacebookWrapperBase
{
    public const string ErrorText = "You cannot use FacebookWrapper in this mode.";

    public override bool IsInitialized => false;

    public override bool IsLoggedIn => false;

    public override FacebookAccessToken? CurrentAccessToken => null;

    public override Task Init(string? appId, string? clientToken) => Task.CompletedTask;

    public override Task<FacebookLoginResult> Login(IEnumerable<string>? permissions) =>
        Task.FromResult(new FacebookLoginResult(CurrentAccessToken, ErrorText, new Dictionary<string, object?>(), null, false));

    public override void Logout()
    {
    }
}
