/*
 * Fills the level title and animates the gift progress bar of the celebration. SetProgress puts
 * the bar at its old share at once and starts GrowBar, which waits and then widens it frame by
 * frame. Both size the bar through SetInnerWidth, which also moves it to match.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;

namespace Tavrel.UI.Popups;

public partial class ConfettiPopup
{
    private readonly string[] celebrationMessages =
    {
        "Mmm drawlicious!", "You're amazink!", "Smartie pants!", "That was draw-jopping!", "Drawdiculous!",
        "Great guesswork!", "Drawtastic job!", "A genius artist, you are!", "IQ through the roof!", "You are a wise person!",
        "Such a talented hue-man!", "Good guess, partner!", "You're Stu-pen-dous!", "What style! Artist-chic!", "You're a smart cookie!",
    };

    /// <summary>The bar starts at the previous level's share of the gift interval and grows to this level's.</summary>
    private void SetProgress(int level)
    {
        var currency = CurrencyManager.Instance;
        if (currency is null)
        {
            return;
        }

        var (from, to) = currency.GetCurrentLevelGiftInterval(level);
        if (TitleText is not null)
        {
            TitleText.Text = currency.GetTitleForLevelCompletion(level);
        }

        if (ProgressBarInner is null || ProgressBarOuter is null)
        {
            return;
        }

        var outer = ProgressBarOuter.Rect.Width;
        // With an interval of 5 to 10 and level 7, the bar starts at 1/5 and grows to 2/5: from
        // 100 to 200 for an outer width of 500. The cast keeps the fraction.
        SetInnerWidth(outer, outer * ((float)(level - 1 - from) / (to - from)));
        StartTracked(GrowBar(outer, outer * ((float)(level - from) / (to - from))));
    }

    private IEnumerator GrowBar(float outer, float target)
    {
        yield return new WaitSeconds(1f);
        // Read after the wait, so the growth starts from the width the bar has by then.
        var start = ProgressBarInner!.Rect.Width;
        var t = 0f;
        while (t <= 1f)
        {
            SetInnerWidth(outer, start + (t * (target - start) / 1f));
            yield return null;
            t += EngineWorld.Current!.Clock.DeltaTime;
        }

        // The last step falls short of the target by up to one frame's share: land on it.
        SetInnerWidth(outer, target);
    }

    private void SetInnerWidth(float outer, float width)
    {
        var inner = ProgressBarInner!;
        inner.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        // With an outer width of 400, widths of 100 and 400 give X -142 and 8: around a centred
        // pivot the left edge stays at -192 while the bar grows.
        inner.AnchoredPosition = inner.AnchoredPosition with { X = (width / 2f) - (outer / 2f) + 8f };
    }
}
