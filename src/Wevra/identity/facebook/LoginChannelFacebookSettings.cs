using Wevra.Core.WLogger;

namespace Wevra.Authentication.Facebook;

/// <summary>The Facebook channel's app id, read permissions and an optional wrapper to use instead of the one the root finds.</summary>
public class LoginChannelFacebookSettings
{
    public static readonly IReadOnlyList<string> DefaultPermissions = ["email"];

    public LoginChannelFacebookSettings(string? fbAppId, IEnumerable<string>? permissions, FacebookWrapperBase? facebookWrapper)
    {
        if (string.IsNullOrEmpty(fbAppId))
        {
            Log<LoginChannelFacebookSettings>.Trace("Facebook AppId cannot be null");
            return;
        }

        FacebookAppId = fbAppId;
        FacebookPermissions = permissions ?? DefaultPermissions;
        FacebookWrapper = facebookWrapper;
    }

    public string? FacebookAppId { get; }

    public IEnumerable<string>? FacebookPermissions { get; }

    public FacebookWrapperBase? FacebookWrapper { get; }
}
