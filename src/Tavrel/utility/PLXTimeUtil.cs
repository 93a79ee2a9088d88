using System.Globalization;

namespace Tavrel.Utility;

/// <summary>The game's clock readings (Unix epoch 1970-01-01 UTC) and a short text of a remaining time.</summary>
public static class PLXTimeUtil
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds since the epoch, truncated to a 32-bit number.</summary>
    public static double UnixTimestamp => (int)(DateTime.UtcNow - Epoch).TotalSeconds;

    public static double SystemTimeInMilliseconds => (DateTime.UtcNow - Epoch).Ticks * 0.0001;

    public static long SystemTimeInSeconds => (long)Math.Round((DateTime.UtcNow - Epoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Today's UTC date at midnight in the current culture's default form.</summary>
    public static string SystemDate => DateTime.UtcNow.Date.ToString(CultureInfo.CurrentCulture);

    public static DateTime CurrentTime() => DateTime.Now;

    /// <summary>Only the largest unit of at least 1 (days, hours, else minutes, at least one), then the suffix.</summary>
    public static string GetTimeString(TimeSpan time, string suffixString)
    {
        string amount;
        if (time.Days >= 1)
        {
            amount = time.Days.ToString(CultureInfo.InvariantCulture) + (time.Days < 2 ? " day" : " days");
        }
        else if (time.Hours >= 1)
        {
            amount = time.Hours.ToString(CultureInfo.InvariantCulture) + (time.Hours < 2 ? " hour" : " hours");
        }
        else
        {
            amount = Math.Max(time.Minutes, 1).ToString(CultureInfo.InvariantCulture) + " min";
        }

        return amount + " " + suffixString;
    }
}
