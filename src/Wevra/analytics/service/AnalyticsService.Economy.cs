/*
 * Reports changes of in-game balances. OnGameEconomyAction checks its arguments, cuts the path
 * into a feature and a category, lets RetrieveCategories split the category into levels and
 * EconomyFlow split the amount into a paid and a free part. These steps come before the sampler,
 * so a malformed path or a wrong paid amount returns false with nothing sent and no hook raised,
 * even for a report that would be sampled out. GetSafeParameter also serves the count methods,
 * which read their taxonomy slots through it.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.WTrack;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// A change of an in-game balance along a path "kingdom[/phylum[/class[/family]]][@feature]": an economy call and an
    /// in-game currency event when sampled in, and the hook either way.
    /// </summary>
    public override bool OnGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount,
        double balanceAfter, double? paidAmountIfMixedSpend)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnGameEconomyAction));
        // Zero is allowed. NaN fails the comparison and is refused together with negative
        // balances.
        checks.True(balanceAfter >= 0, "balanceAfter >= 0");
        var started = CheckStarted(nameof(OnGameEconomyAction));
        checks.True(!string.IsNullOrEmpty(currency), "Currency can't be null or empty.");
        checks.True(!string.IsNullOrEmpty(categoryAndFeaturePath), "Category can't be null or empty.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.TraceParams("Analytics Service: OnGameEconomyAction('{0}', '{1}', '{2}', '{3}')",
                [categoryAndFeaturePath, gameEconomy, amount, balanceAfter]);
            // From here on the trimmed path is used, so the sampler and the hook see it instead of
            // the caller's text.
            var path = categoryAndFeaturePath!.Trim();
            if (!Preconditions.False(path.StartsWith('@'), "Category should be set, even if there is an @feature name.")) return false;
            var pieces = path.Split(AtArray);
            if (!Preconditions.True(pieces.Length <= 2, "Category can contain only at most one '@featureName'.")) return false;
            // The split removes the '@', so it is put back in front of the name; without a feature
            // the slot stays null.
            var feature = pieces.Length == 2 ? "@" + pieces[1] : null;
            if (!RetrieveCategories(pieces[0], out var kingdom, out var phylum, out var clazz, out var family))
            {
                Preconditions.True(false);
                return false;
            }

            if (!EconomyFlow(gameEconomy, amount, paidAmountIfMixedSpend, out var flow, out var paidPart, out var freePart)) return false;
            if (mSampler!.ShouldTrackGameEconomyAction(currency, path))
            {
                // Only the amount is truncated, towards zero: -2.7 goes out as -2. The paid and
                // free parts and the balance keep their fractions here, and the hook below gets
                // the full amount.
                State.TrackService!.LogEconomy(Math.Truncate(amount), currency, new Taxonomy(kingdom, phylum, clazz, family, feature), null, null,
                        null, flow, paidPart, freePart, null, balanceAfter)
                    .Callback(Callback.GetAction("LogEconomy", ""));
                // The event has whole-number fields, so the casts drop fractions, and a family
                // that does not parse as a whole number gives 0.
                var currencyAction = new WTrackInGameCurrencyAction
                {
                    Action = kingdom,
                    SourceType = phylum,
                    SourceId = clazz,
                    FreeStartingBalance = long.TryParse(family, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : 0,
                    FreeEndingBalance = 0,
                    Currency = currency,
                    GameCurrencyCategory = gameEconomy.ToString(),
                    GameFeatureName = feature,
                    PaidStartingBalance = (long)balanceAfter,
                    PaidEndingBalance = (long)paidPart,
                };
                LogEvent(currencyAction.ToTrackEvent());
            }

            mHooks!.RaiseGameEconomyAction(currency, path, gameEconomy, amount, balanceAfter, paidAmountIfMixedSpend);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnGameEconomyAction() failed");
            return false;
        }
    }

    /// <summary>Up to four trimmed levels of a "/"-separated category; levels past the fourth are ignored.</summary>
    internal static bool RetrieveCategories(string? category, out string? kingdom, out string? phylum, out string? clazz, out string? family)
    {
        // The levels are cleared first, so an early return leaves them null instead of half
        // filled.
        kingdom = phylum = clazz = family = null;
        var checks = new MultiPreconditions();
        checks.True(!string.IsNullOrEmpty(category), "Non empty category should be provided.");
        // A null category makes this comparison false, so it fails only the check above and throws
        // nothing.
        checks.False(category?.Contains('\\') == true, "Category should be using '/' and not '\\'.");
        if (!checks.IsSuccessful) return false;
        var levels = category!.Split(SlashArray);
        // Positions are kept when a level is blank: "gold//daily" gives kingdom "gold", a null
        // phylum and clazz "daily".
        kingdom = GetSafeParameter(levels, 0);
        // Catches a category that is not empty but has a blank top level, such as "/weapons".
        if (!Preconditions.True(kingdom is not null, "Non empty top category should be provided.")) return false;
        phylum = GetSafeParameter(levels, 1);
        clazz = GetSafeParameter(levels, 2);
        family = GetSafeParameter(levels, 3);
        return true;
    }

    /// <summary>
    /// Names the flow and splits the signed amount so that, for the three named kinds, the paid and
    /// free parts add up to it. A paid amount must come with MixedSpend and with no other named
    /// kind, otherwise the result is false. Other enum values pass with no flow name and both parts
    /// at 0.
    /// </summary>
    private static bool EconomyFlow(GameEconomy gameEconomy, double amount, double? paidAmountIfMixedSpend, out string flow,
        out double paidPart, out double freePart)
    {
        flow = string.Empty;
        paidPart = freePart = 0;
        switch (gameEconomy)
        {
            case GameEconomy.Free:
                if (!Preconditions.False(paidAmountIfMixedSpend.HasValue, "paidAmountIfMixed can only be set for GameEconomy.MixedSpend.")) return false;
                // The sign decides the direction, and zero counts as a credit: -5 is "free_spend",
                // 0 and 5 are "free_credit".
                flow = amount < 0 ? "free_spend" : "free_credit";
                freePart = amount;
                return true;
            case GameEconomy.Paid:
                if (!Preconditions.False(paidAmountIfMixedSpend.HasValue, "paidAmountIfMixed can only be set for GameEconomy.MixedSpend.")) return false;
                flow = amount < 0 ? "paid_spend" : "paid_credit";
                paidPart = amount;
                return true;
            case GameEconomy.MixedSpend:
                if (!Preconditions.True(paidAmountIfMixedSpend.HasValue, "paidAmountIfMixed should be set for GameEconomy.MixedSpend.")) return false;
                flow = "mixed_spend";
                paidPart = paidAmountIfMixedSpend!.Value;
                // The paid amount has to carry the same sign as the total to split it: -100 with
                // -30 paid leaves -70 free.
                freePart = amount - paidPart;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The trimmed element at the index; absent beyond the end, for an absent element and for white space only.</summary>
    internal static string? GetSafeParameter(IReadOnlyList<string?>? parameters, int index)
    {
        if (parameters is null || index < 0 || index >= parameters.Count) return null;
        var value = parameters[index]?.Trim();
        return string.IsNullOrEmpty(value) ? null : value;
    }
}
