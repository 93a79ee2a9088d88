using System.Globalization;
using Wevra.Core.JsonUtil;

namespace Tavrel.Models;

/// <summary>The player's three balances: skips, hints and answer reveals.</summary>
public class CurrencyData
{
    public const string skipBalanceKey = "skipBalance";
    public const string hintBalanceKey = "hintBalance";
    public const string answerBalanceKey = "answerBalance";
    public const string skipBalanceEncodedKey = "sb";
    public const string hintBalanceEncodedKey = "hb";
    public const string answerBalanceEncodedKey = "ab";

    public int SkipBalance { get; private set; }

    public int HintBalance { get; private set; }

    public int AnswerBalance { get; private set; }

    /// <summary>
    /// The starting balances of a currency variant; null when it has no variables, a key is missing or a value is no
    /// number. A negative balance counts as 0.
    /// </summary>
    public static CurrencyData? Parse(Dictionary<string, string>? OrvoDict)
    {
        if (OrvoDict is null || OrvoDict.Count == 0) return null;
        var reader = new VariantValues<CurrencyData>(OrvoDict);
        if (!reader.TryGetInt(skipBalanceKey, out var skip)
            || !reader.TryGetInt(hintBalanceKey, out var hint)
            || !reader.TryGetInt(answerBalanceKey, out var answer))
        {
            return null;
        }

        return new CurrencyData { SkipBalance = AtLeastZero(skip), HintBalance = AtLeastZero(hint), AnswerBalance = AtLeastZero(answer) };
    }

    /// <summary>The player file's "c" object; keys other than "sb", "hb" and "ab" are ignored, and a negative balance reads as 0.</summary>
    public static CurrencyData ParseFromDict(IDictionary<string, object?> dict)
    {
        var data = new CurrencyData();
        foreach (var (key, value) in dict)
        {
            switch (key)
            {
                case skipBalanceEncodedKey:
                    data.SkipBalance = WholeNumber(key, value);
                    break;
                case hintBalanceEncodedKey:
                    data.HintBalance = WholeNumber(key, value);
                    break;
                case answerBalanceEncodedKey:
                    data.AnswerBalance = WholeNumber(key, value);
                    break;
            }
        }

        return data;
    }

    public static CurrencyData GetEmptyCurrencyObject() => new();

    public JsonFragment GetLocalSaveableData()
    {
        var json = new JsonFragment();
        json.ObjectBegin(3);
        json.Put(skipBalanceEncodedKey, SkipBalance);
        json.Put(hintBalanceEncodedKey, HintBalance);
        json.Put(answerBalanceEncodedKey, AnswerBalance);
        json.ObjectEnd();
        return json;
    }

    public void ConsumeSkipBalance() => SkipBalance--;

    public void ConsumeHintBalance() => HintBalance--;

    public void ConsumeAnswerBalance() => AnswerBalance--;

    public void AddSkipBalance(int quantity) => SkipBalance = Saturated(SkipBalance, quantity);

    public void AddHintBalance(int quantity) => HintBalance = Saturated(HintBalance, quantity);

    public void AddAnswerBalance(int quantity) => AnswerBalance = Saturated(AnswerBalance, quantity);

    /// <summary>A balance is never below 0: a damaged file or a bad variant must not leave the player owing units.</summary>
    internal static int AtLeastZero(int balance) => Math.Max(0, balance);

    // A balance at the top stays there rather than wrapping to a negative one.
    private static int Saturated(int balance, int quantity) => (int)Math.Clamp((long)balance + quantity, int.MinValue, int.MaxValue);

    private static int WholeNumber(string key, object? value)
    {
        var text = value switch
        {
            string s => s,
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => null,
        };
        if (text is not null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) return AtLeastZero(number);
        throw new FormatException($"Balance \"{key}\" is not a whole number");
    }
}
