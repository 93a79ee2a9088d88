using System.Globalization;
using Tavrel.Core;

namespace Tavrel.UI;

// What the screens, popups and controllers share: the player's level, phase and connection for their counts, the count itself and the button sound.
internal static class UICounts
{
    public static long CurrentLevel => LocalDataManager.Instance?.PlayerData?.CurrentLevelID ?? 1;

    public static string Level => CurrentLevel.ToString(CultureInfo.InvariantCulture);

    public static string Phase => GameManager.Instance?.IsFTUE() ?? false ? "FTUE" : "regular";

    public static string InternetStatus => NetworkManager.Instance?.IsInternetAvailable ?? false ? "Internet on" : "Internet off";

    public static void Count(string counter, long value, string kingdom, string phylum = "", string clazz = "", string family = "", string genus = "", string milestone = "") =>
        WTrackManager.Instance?.LogCounter(counter, value, kingdom, phylum, clazz, family, genus, milestone);

    public static void ButtonSound() => SoundManager.Instance?.PlaySound(SoundManager.SoundName.BUTTON);
}
