/*
 * Turns a registration given as text or as a RegistrationMethod into a call on the current
 * tracker. Text is matched against the Snid names, then the RegistrationMethod names; a network
 * goes to the Snid overload, a method is sent as a custom event with one parameter. Both routes
 * end in the same forwarder, so without a tracker the answer is false.
 */
using Wevra.Core.WLogger;
using Wevra.Core.Util;

namespace Wevra.Metrics.UserAcquisition;

public static partial class Tracker
{
    /// <summary>Registration by a member name: a network id first, then a registration method.</summary>
    public static bool OnRegistration(string? snid)
    {
        Log<TrackerLog>.Trace("Attempting to track registration for {0} (string).", snid);
        // The order decides for a name found in both enums: the network wins. A miss here logs a
        // conversion error even if the second lookup then succeeds.
        if (ConvertToSnid(snid) is { } network)
        {
            return OnRegistration(network);
        }

        if (ConvertToRegistrationMethod(snid) is { } method)
        {
            return OnRegistration(method);
        }

        Log<TrackerLog>.Error(snid + " is not a valid social network ID. Registration will not be tracked.");
        return false;
    }

    public static bool OnRegistration(RegistrationMethod method)
    {
        // Google and GooglePlay are both 21, so either is sent as GooglePlay; a number with no
        // member, such as 5, is sent as its digits.
        var parameters = new[] { new KeyValuePair<string, string>(TrackerParameterKeys.RegistrationMethod, MethodName(method)) };
        if (TrackCustomEvent(nameof(TrackerEvent.Registration), parameters))
        {
            Log<TrackerLog>.Info("OnRegistration call successful.");
            return true;
        }

        Log<TrackerLog>.Error("OnRegistration call failed.");
        return false;
    }

    public static Snid? ConvertToSnid(string? snid) => Convert<Snid>(snid, "Snid");

    public static RegistrationMethod? ConvertToRegistrationMethod(string? method) => Convert<RegistrationMethod>(method, "RegistrationMethod");

    private static T? Convert<T>(string? text, string kind) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text))
        {
            Log<TrackerLog>.Error("Conversion to " + kind + " failed: SnId is null or empty.");
            return null;
        }

        // Exact member names only: no numbers, no other case.
        if (Array.IndexOf(Enum.GetNames<T>(), text) >= 0)
        {
            return Enum.Parse<T>(text);
        }

        Log<TrackerLog>.Error<string>("Conversion to " + kind + " failed: {0} is an invalid registration method.", text);
        return null;
    }

    // Shared values take the first-declared name.
    private static string MethodName(RegistrationMethod method) => method switch
    {
        RegistrationMethod.GooglePlay => nameof(RegistrationMethod.GooglePlay),
        RegistrationMethod.AppleGameCenter => nameof(RegistrationMethod.AppleGameCenter),
        _ => method.ToString(),
    };
}
