using System.Net.Mail;
using Wevra.Core.Platform;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The helpers several parts of the authentication flow share.</summary>
public static class AuthenticationFlowUtils
{
    /// <summary>True when the whole text is one bare e-mail address: no display name, brackets or surrounding spaces.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            var address = new MailAddress(email);
            return address.DisplayName.Length == 0 && address.Address == email;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static Dictionary<AdvertisementIdentitifer, string> GetAdvertisementIdentitifers() => new()
    {
        [AdvertisementIdentitifer.AndroidId] = DeviceInfo.AndroidId,
        [AdvertisementIdentitifer.GoogleAdvertisingId] = DeviceInfo.GoogleAdvertisingId,
    };
}
