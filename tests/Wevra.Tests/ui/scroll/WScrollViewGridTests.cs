/*
 * Checks that a three-column grid gains and loses views by whole rows, first by counting the shown
 * views after each frame, then by moving the content up.
 */
using System.Numerics;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Scroll;

public class WScrollViewGridTests : EngineTest
{
    [Fact]
    public void InGridMode_AWholeRowIsAddedInOneStep_AndRemovedInOne()
    {
        var scene = new ScrollScene(grid: true);
        scene.Initialize(60);
        World.RunFrame(Frame);
        var counts = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            World.RunFrame(Frame);
            counts.Add(scene.View.GetVisibleElements().Count);
        }

        // Rows of three come in one per frame; the overshoot is trimmed by the last row's views at once.
        Assert.Equal(3, counts[1] - counts[0]);
        Assert.Equal(3, counts[2] - counts[1]);
        Assert.Equal(0, counts[^1] % 3);

        // Lets the content stay where the test puts it, with no spring to pull it back.
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        var before = scene.View.GetVisibleElements();
        var position = scene.Content.AnchoredPosition.Y;
        scene.Content.AnchoredPosition += new Vector2(0, 450);
        World.RunFrame(Frame);

        var after = scene.View.GetVisibleElements();
        Assert.Equal(3, before.Except(after).Count());
        // Dropping one row moves the content back by its height of 100, so 350 of the 450 remain.
        Assert.Equal(position + 450 - 100, scene.Content.AnchoredPosition.Y, 1);
    }
}
