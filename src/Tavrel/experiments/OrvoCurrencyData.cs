/*
 * Carries one assignment of the currency experiment between two forms: the variant's string
 * variables and the stored JSON file. The dictionary Parse builds it from a fresh variant and
 * demands every variable; GetJsonFragmentData writes it out, and the reader Parse restores it,
 * tolerating absent keys. The two forms share the version key but name the balances and the gift
 * flag differently, so a new field needs a key for each form and a change in all three methods.
 */
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The currency experiment: starting balances and whether completed gift levels offer their gift.</summary>
public class OrvoCurrencyData
{
    public const string VersionKey = "version";
    public const string VariantKey = "variant";
    public const string SkipBalanceKey = "skipBalance";
    public const string HintBalanceKey = "hintBalance";
    public const string AnswerBalanceKey = "answerBalance";
    public const string EnableLevelCompletionGiftGrantKey = "enableLevelCompletionGiftGrant";
    /// <summary>
    /// The file's short names are read and written only by the JSON methods; a file holding
    /// "skipBalance" instead of "sb" would reach the unknown-key branch, where a number is not
    /// accepted. Changing one of these values makes files already stored unreadable in the same
    /// way.
    /// </summary>
    public const string SkipBalanceFileKey = "sb";
    public const string HintBalanceFileKey = "hb";
    public const string AnswerBalanceFileKey = "ab";
    public const string EnableLevelCompletionGiftGrantFileKey = "elcgg";

    public long Version { get; private set; }

    public string? Variant { get; private set; }

    public int SkipBalance { get; private set; }

    public int HintBalance { get; private set; }

    public int AnswerBalance { get; private set; }

    public bool EnableLevelCompletionGiftGrant { get; private set; }

    /// <summary>A fresh variant; null when it has no variables, or (logged) when a key is missing or unreadable.</summary>
    public static OrvoCurrencyData? Parse(string? variant, Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var values = new VariantValues<OrvoCurrencyData>(OrvoDict);
        // The chain stops at the first variable that fails, so a variant is taken whole or not at
        // all: four good values and one unreadable balance still give null.
        if (!values.TryGetLong(VersionKey, out var version)
            || !values.TryGetInt(SkipBalanceKey, out var skip)
            || !values.TryGetInt(HintBalanceKey, out var hint)
            || !values.TryGetInt(AnswerBalanceKey, out var answer)
            || !values.TryGetBool(EnableLevelCompletionGiftGrantKey, out var giftGrant))
        {
            return null;
        }

        // The variant name comes from the argument, not from the variables. Balances are kept as
        // given, negatives included; the clamp to 0 belongs to CurrencyData.
        return new OrvoCurrencyData
        {
            Version = version,
            Variant = variant,
            SkipBalance = skip,
            HintBalance = hint,
            AnswerBalance = answer,
            EnableLevelCompletionGiftGrant = giftGrant,
        };
    }

    /// <summary>The stored file; null for a null reader or JSON null. Other keys must hold null.</summary>
    public static OrvoCurrencyData? Parse(JsonReader? reader)
    {
        if (reader is null || !reader.ReadObjectStart()) return null;
        var data = new OrvoCurrencyData();
        while (reader.ReadKey() is { } key)
        {
            // A null value keeps the property's default, and so does an absent key: a file holding
            // only "version" and "hb" yields zero skips and answers, a null variant and no gift
            // grant.
            if (key == VersionKey) data.Version = reader.ReadLong() ?? data.Version;
            else if (key == VariantKey) data.Variant = reader.ReadString()?.ToString() ?? data.Variant;
            else if (key == SkipBalanceFileKey) data.SkipBalance = reader.ReadInt() ?? data.SkipBalance;
            else if (key == HintBalanceFileKey) data.HintBalance = reader.ReadInt() ?? data.HintBalance;
            else if (key == AnswerBalanceFileKey) data.AnswerBalance = reader.ReadInt() ?? data.AnswerBalance;
            else if (key == EnableLevelCompletionGiftGrantFileKey) data.EnableLevelCompletionGiftGrant = reader.ReadBool() ?? data.EnableLevelCompletionGiftGrant;
            else reader.ReadNull();
        }

        return data;
    }

    /// <summary>
    /// Must write the short file names, since the reader Parse recognises no others for the
    /// balances and the gift flag.
    /// </summary>
    public JsonFragment GetJsonFragmentData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(6);
        json.Put(VersionKey, Version);
        json.Put(VariantKey, Variant);
        json.Put(SkipBalanceFileKey, SkipBalance);
        json.Put(HintBalanceFileKey, HintBalance);
        json.Put(AnswerBalanceFileKey, AnswerBalance);
        json.Put(EnableLevelCompletionGiftGrantFileKey, EnableLevelCompletionGiftGrant);
        json.ObjectEnd();
        return json;
    }
}
