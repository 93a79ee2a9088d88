using System.Globalization;
using Wevra.Wdk.Services.Common;

namespace Wevra.Metrics.WTrack;

/// <summary>Player ids as the typed events write them: JSON strings of the decimal value.</summary>
internal static class PlayerIds
{
    public static string Text(Pid pid) => pid.Value.ToString(CultureInfo.InvariantCulture);

    public static string[]? Texts(Pid[]? pids) => pids is null ? null : Array.ConvertAll(pids, Text);
}
