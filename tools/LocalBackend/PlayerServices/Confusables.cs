using System.Globalization;
using System.Text;

namespace LocalBackend.PlayerServices;

/// <summary>
/// Folds a word to the plain Latin letters it looks like: compatibility forms (fullwidth letters, ligatures) to their
/// letters, accents dropped, and Cyrillic and Greek look-alikes to the Latin letter they pass for.
/// </summary>
public static class Confusables
{
    private static readonly Dictionary<char, char> LookAlikes = Map(
        "аaвbеeкkмmнhоoрpсcтtуyхxіiјjѕsԁdһhӏlАAВBЕEКKМMНHОOРPСCТTУYХXІIЈJЅS" +
        "αaβbεeιiκkνvοoρpτtυuχxΑAΒBΕEΖZΗHΙIΚKΜMΝNΟOΡPΤTΥYΧX");

    public static string Fold(string word)
    {
        var decomposed = word.Normalize(NormalizationForm.FormKD);
        var folded = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            folded.Append(LookAlikes.GetValueOrDefault(c, c));
        }

        return folded.ToString().Normalize(NormalizationForm.FormKC);
    }

    private static Dictionary<char, char> Map(string pairs)
    {
        var map = new Dictionary<char, char>();
        for (var i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        return map;
    }
}
