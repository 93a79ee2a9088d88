/*
 * Checks a completed store purchase and reports it as a payment, and holds the tests for currency
 * and locale codes. OnSuccessfulPurchase examines all its arguments, using CheckCurrency for the
 * local currency, and refuses the call if one is wrong. CheckCurrency looks codes up in a set that
 * it fills from one packed string at first use. ToInt cuts the amounts to whole units for the
 * track service, while the hook receives them unchanged. CheckLocale stands apart and looks only
 * at length and dashes.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    // Every code followed by one space: the code is the three characters at every fourth position.
    private const string IsoCurrencyCodes =
        "AED AFN ALL AMD ANG AOA ARS AUD AWG AZN BAM BBD BDT BGN BHD BIF BMD BND BOB BOV BRL BSD BTN BWP BYR BZD CAD CDF CHE CHF " +
        "CHW CLF CLP CNY COP COU CRC CUC CUP CVE CZK DJF DKK DOP DZD EGP ERN ETB EUR FJD FKP GBP GEL GHS GIP GMD GNF GTQ GYD HKD " +
        "HNL HRK HTG HUF IDR ILS INR IQD IRR ISK JMD JOD JPY KES KGS KHR KMF KPW KRW KWD KYD KZT LAK LBP LKR LRD LSL LYD MAD MDL " +
        "MGA MKD MMK MNT MOP MRO MUR MVR MWK MXN MXV MYR MZN NAD NGN NIO NOK NPR NZD OMR PAB PEN PGK PHP PKR PLN PYG QAR RON RSD " +
        "RUB RWF SAR SBD SCR SDG SEK SGD SHP SLL SOS SRD SSP STD SYP SZL THB TJS TMT TND TOP TRY TTD TWD TZS UAH UGX USD USN USS " +
        "UYI UYU UZS VEF VND VUV WST XAF XAG XAU XBA XBB XBC XBD XCD XDR XFU XOF XPD XPF XPT XSU XTS XUA XXX YER ZAR ZMW CNH CNT " +
        "GGP JEP IMP KID SLS PRB TVD BTC XBT ";

    /// <summary>A completed store purchase: always reported, as a payment in whole units of both amounts.</summary>
    public override bool OnSuccessfulPurchase(TransactionInfo? transactionInfo, string? localCurrency, double priceInLocalCurrency,
        string? gameCurrency, double amountOfGameCurrencyPurchased, double priceInUSD)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnSuccessfulPurchase));
        var started = CheckStarted(nameof(OnSuccessfulPurchase));
        // A missing transactionInfo fails in the same way as an empty id, which is what allows the
        // use of transactionInfo without a null test further down.
        checks.True(!string.IsNullOrEmpty(transactionInfo?.TransactionId),
            "Transaction info or transaction Id has not been set during OnSuccessfulPurchase() call.");
        checks.True(CheckCurrency(localCurrency), "Currency '{0}' is not correct during OnSuccessfulPurchase() call.", localCurrency);
        // NaN is refused as well, because a comparison with it is false; the same goes for the two
        // amounts checked below.
        checks.True(priceInLocalCurrency > 0, "Local currency price '{0}' must be strictly positive.", priceInLocalCurrency);
        checks.True(!string.IsNullOrEmpty(gameCurrency), "Game currency has not been set during OnSuccessfulPurchase() call.");
        checks.True(amountOfGameCurrencyPurchased > 0, "Amount of game currency '{0}' must be strictly positive.", amountOfGameCurrencyPurchased);
        checks.True(priceInUSD > 0, "Product price '{0}' must be strictly positive.", priceInUSD);
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.TraceParams("Analytics Service: OnSuccessfulPurchase('{0}', '{1}', '{2}', '{3}', '{4}', '{5}')",
                [transactionInfo!.TransactionId, localCurrency, priceInLocalCurrency, gameCurrency, amountOfGameCurrencyPurchased, priceInUSD]);
            var transactionId = transactionInfo.TransactionId;
            // The game currency is the main amount and the local price the second, so a price of
            // 4.99 goes out as 4. The local currency code and the price in USD are not part of the
            // payment and reach only the hook.
            State.TrackService!.LogPayment(ToInt(amountOfGameCurrencyPurchased), gameCurrency, Provider.Android, transactionId,
                    amount2: ToInt(priceInLocalCurrency))
                .Callback(Callback.GetAction("LogPayment", transactionId));
            mHooks!.RaiseSuccessfulPurchase(transactionInfo, localCurrency, priceInLocalCurrency, gameCurrency,
                amountOfGameCurrencyPurchased, priceInUSD);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnSuccessfulPurchase() failed");
            return false;
        }
    }

    /// <summary>One of the known currency codes, exactly as written (upper case).</summary>
    internal bool CheckCurrency(string? currency)
    {
        if (string.IsNullOrEmpty(currency)) return false;
        if (IsoCurrencies is null)
        {
            var codes = new HashSet<string>(StringComparer.Ordinal);
            // Position 0 gives "AED", position 4 gives "AFN", and so on. A code added without its
            // space would shift all codes after it.
            for (var i = 0; i + 3 <= IsoCurrencyCodes.Length; i += 4) codes.Add(IsoCurrencyCodes.Substring(i, 3));
            // Assigned only when the set is full, so IsoCurrencies is either null or complete.
            IsoCurrencies = codes;
        }

        return IsoCurrencies.Contains(currency);
    }

    /// <summary>A language code of two or three letters, then a region of two, or of six to eleven after a second "-".</summary>
    internal static bool CheckLocale(string? locale)
    {
        if (locale is null) return false;
        var p = locale.IndexOf('-');
        // The position of the first dash is the length of the language code; a text without a dash
        // gives -1 and is refused here too.
        if (p != 2 && p != 3) return false;
        // "en-US" has p = 2 and length 5, which is p + 3. The longer form needs length 9 to 14 for
        // p = 2 and a dash at index 5, as in "en-US-abc"; its six to eleven characters include the
        // region and that dash. The length is tested first, so the index is within the text.
        return locale.Length == p + 3 || (locale.Length >= p + 7 && locale.Length <= p + 12 && locale[p + 3] == '-');
    }

    /// <summary>
    /// Cuts towards zero, so 0.5 becomes 0, and holds larger values at the limits of int:
    /// 3,000,000,000 becomes 2,147,483,647.
    /// </summary>
    private static int ToInt(double value) => (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
}
