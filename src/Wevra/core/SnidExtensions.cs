using System.Globalization;

namespace Wevra.Core.Util;

/// <summary>Text forms of a <see cref="Snid"/>.</summary>
public static class SnidExtensions
{
    /// <summary>
    /// The name of the first-declared member with this value, else the decimal text.
    /// An explicit table: the runtime's enum name lookup does not promise which alias it picks.
    /// </summary>
    public static string ToMemberName(this Snid snid) => (int)snid switch
    {
        1 => "Facebook",
        13 => "Twitter",
        18 => "Wevra",
        19 => "Email",
        21 => "GooglePlus",
        39 => "GoogleGames",
        24 => "Anonymous",
        33 => "WindowsPhone",
        36 => "AppleGameCenter",
        37 => "Steam",
        38 => "AmazonGameCircle",
        40 => "EmailLogin",
        47 => "WisGameAccount",
        51 => "WisUserAccount",
        104 => "WevraCircle",
        54 => "SignInWithApple",
        var other => other.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The integer value as invariant decimal text, as it crosses the wire.</summary>
    public static string ToValueText(this Snid snid) => ((int)snid).ToString(CultureInfo.InvariantCulture);
}
