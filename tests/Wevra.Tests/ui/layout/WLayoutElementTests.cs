/*
 * Checks how a WLayoutElement keeps its minimum sizes between their limits, marks its rectangle
 * for layout and takes minimums from a text on the same object. The limit and mark tests use the
 * bare element that Element() builds, and count marks as a difference, since setup may already
 * have made some. The text test forces a rebuild after each change before it reads the minimums,
 * while the last test leaves the rebuild to World.RunFrame.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Layout;

public class WLayoutElementTests : EngineTest
{
    /// <summary>
    /// A limit of -1 leaves that side open: with (-1, 100) a value of 150 is cut to 100, and with
    /// both sides open 1e6 is stored unchanged.
    /// </summary>
    [Theory]
    [InlineData(50, -1, 10, 50)]
    [InlineData(-1, 100, 150, 100)]
    [InlineData(-1, -1, 1e6f, 1e6f)]
    [InlineData(50, 100, 70, 70)]
    public void MinWidth_IsHeldBetweenItsLimits(float minLimit, float maxLimit, float set, float stored)
    {
        var element = Element();
        element.minWidthLimit = minLimit;
        element.maxWidthLimit = maxLimit;

        element.minWidth = set;
        element.minHeightLimit = minLimit;
        element.maxHeightLimit = maxLimit;
        element.minHeight = set;

        Assert.Equal(stored, element.minWidth);
        Assert.Equal(stored, element.minHeight);
    }

    [Fact]
    public void RaisingTheMinimumLimit_RaisesTheMinimumFirst_AndLoweringTheMaximumLowersIt()
    {
        var element = Element();
        element.minWidth = 20;

        element.minWidthLimit = 40;
        Assert.Equal(40, element.minWidth);

        // 44 has to fit under a limit of 45 first, so that the later limit of 42 has something to
        // cut.
        element.maxWidthLimit = 45;
        element.minWidth = 44;
        element.maxWidthLimit = 42;
        Assert.Equal(42, element.minWidth);
    }

    [Fact]
    public void AStoredMinimumOutsideItsLimits_IsCorrectedAndMarkedWhenRead()
    {
        var element = Element();
        SceneData.Load(element, new Dictionary<string, object?> { ["m_MinWidth"] = 5f, ["m_MinWidthLimit"] = 30f, ["m_MaxHeightLimit"] = 10f, ["m_MinHeight"] = 50f });
        var rect = element.Owner.GetComponent<UIRectangle>()!;
        // Counted after the load, so the two marks expected below come from the two reads: width 5
        // goes up to 30, height 50 down to 10.
        var marks = UILayout.MarkCount(rect);

        Assert.Equal(30, element.minWidth);
        Assert.Equal(10, element.minHeight);
        Assert.Equal(marks + 2, UILayout.MarkCount(rect));
    }

    [Fact]
    public void PlainSetters_MarkTheLayoutOnlyOnAChange()
    {
        var element = Element();
        var rect = element.Owner.GetComponent<UIRectangle>()!;
        var marks = UILayout.MarkCount(rect);

        element.preferredWidth = 12;
        element.preferredWidth = 12;
        // Must add no mark; the single mark comes from the first width of 12.
        element.layoutPriority = 1;

        Assert.Equal(marks + 1, UILayout.MarkCount(rect));
    }

    [Fact]
    public void TextSizedMinimums_FollowTheTextLength_AndARebuildOfTheSameLengthKeepsThem()
    {
        var canvas = UiObjects.Canvas();
        var rect = UiObjects.Rect(canvas, Vector2.Zero, new Vector2(300, 60), "label");
        var text = rect.Owner.AddComponent<WText>();
        text.FontAsset = new TextFontAsset("main", "abcdefghijklmnopqrstuvwxyz");
        text.FontSize = 20;
        var element = rect.Owner.AddComponent<WLayoutElement>();
        element.useWTextWidth = true;
        element.useWTextHeight = true;

        text.text = "abcd";
        UILayout.ForceRebuildLayoutImmediate(rect);
        // Four characters of 10 units on one line of 20.
        Assert.Equal((40f, 20f), (element.minWidth, element.minHeight));

        text.text = "wxyz\nab";
        UILayout.ForceRebuildLayoutImmediate(rect);
        Assert.Equal((40f, 40f), (element.minWidth, element.minHeight));

        // Same length: not measured again until the rectangle changes.
        text.text = "abcdefg";
        // Both texts have seven characters, as the line break counts as one, so the height keeps
        // the 40 of two lines.
        UILayout.ForceRebuildLayoutImmediate(rect);
        Assert.Equal(40f, element.minHeight);
        // Any change of the rectangle will do; seven characters on one line then give 70 x 20.
        rect.SizeDelta = new Vector2(310, 60);
        UILayout.ForceRebuildLayoutImmediate(rect);
        Assert.Equal((70f, 20f), (element.minWidth, element.minHeight));
    }

    [Fact]
    public void MarksAreRebuiltAfterTheLateCallbacks()
    {
        var scene = new LayoutScene(new Vector2(300, 50));
        scene.Add<WHorizontalLayoutGroup>();
        var element = scene.Element(minWidth: 10);
        var child = element.Owner.GetComponent<UIRectangle>()!;

        World.RunFrame(Frame);
        Assert.Equal(300, child.Rect.Width);

        // A second equal child halves the 300 units of the group.
        scene.Element(minWidth: 10);
        World.RunFrame(Frame);
        Assert.Equal(150, child.Rect.Width);
    }

    private static WLayoutElement Element()
    {
        var canvas = UiObjects.Canvas();
        return UiObjects.Rect(canvas, Vector2.Zero, new Vector2(10, 10)).Owner.AddComponent<WLayoutElement>();
    }
}
