using System.Numerics;
using Platform.Engine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WInputField;

namespace Wevra.Tests.UI.Input;

public class WInputFieldPointerTests : EngineTest
{
    /// <summary>
    /// Press and release happen at one point with no frame between them; the frame that follows
    /// lets the field process the click.
    /// </summary>
    private void Click(Vector2 at)
    {
        UIPointerEvents.Press(at);
        UIPointerEvents.Release(at);
        World.RunFrame(Frame);
    }

    [Fact]
    public void AFirstClick_KeepsTheSelectAllOfFocusing_AndASecondPlacesTheCaret()
    {
        var scene = new FieldScene();
        scene.Field.text = "hello world";

        Click(FieldScene.At(3));
        Assert.True(scene.Field.isFocused);
        // The focusing click selects the whole text, anchor at 11 and focus at 0, instead of
        // placing the caret at 3.
        Assert.Equal("11-0", scene.Selection);
        World.RunFrame(1f);
        Click(FieldScene.At(3));

        Assert.Equal("3-3", scene.Selection);
    }

    [Fact]
    public void ADoubleClick_OnAWord_SelectsIt_AndBetweenWordsTheNextCharacter()
    {
        var scene = new FieldScene();
        scene.Field.text = "hello big world";
        Click(FieldScene.At(0));
        World.RunFrame(1f);

        // Two clicks with only one short frame between them count as a double click. Character 7
        // lies in "big", which covers 6 to 9.
        Click(FieldScene.At(7));
        Click(FieldScene.At(7));
        Assert.Equal("6-9", scene.Selection);

        World.RunFrame(1f);
        // Index 9 is the space after "big", so there is no word to take and only that one
        // character is selected.
        Click(FieldScene.At(9));
        Click(FieldScene.At(9));
        Assert.Equal("9-10", scene.Selection);
    }

    [Fact]
    public void ShiftClick_MovesOnlyTheFocusEnd()
    {
        var scene = new FieldScene();
        scene.Field.text = "hello world";
        Click(FieldScene.At(0));
        World.RunFrame(1f);
        Click(FieldScene.At(2));
        World.RunFrame(1f);

        // The frame after the key press lets the input state register Shift before the click reads
        // it.
        Platform.Engine.Input.KeyInput.PressKey(Platform.Engine.Input.KeyCode.LeftShift);
        World.RunFrame(Frame);
        // Six units into the ten-unit character 8 is past its middle, so the caret goes to 9. The
        // anchor stays at 2 from the previous click.
        Click(FieldScene.At(8) + new Vector2(6, 0));

        Assert.Equal("2-9", scene.Selection);
    }

    [Fact]
    public void Dragging_SelectsFromThePress_AndLeftOfASingleLineFieldExtendsACharacterEveryTwentiethSecond()
    {
        var scene = new FieldScene();
        scene.Field.text = "0123456789012345678901234567890123456789012345";
        Click(FieldScene.At(0));
        World.RunFrame(1f);
        // Scrolled by twenty characters, character 20 sits at the left edge.
        scene.Text.RectTransform!.AnchoredPosition = new Vector2(-200, 0);
        // The same screen point now hits character 20, since the text has moved 200 units left
        // under it.
        Click(FieldScene.At(0));
        World.RunFrame(1f);
        Assert.Equal("20-20", scene.Selection);

        UIPointerEvents.Press(FieldScene.At(0));
        UIPointerEvents.Drag(FieldScene.At(5));
        Assert.Equal("20-25", scene.Selection);
        // This point lies left of the field, so the focus end moves back with time and not with
        // further pointer movement.
        UIPointerEvents.Drag(new Vector2(60, 150));
        var afterDrag = scene.Field.selectionStringFocusPosition;
        // Scaled time stands still, yet four frames of 0.05 s still extend the selection by four
        // characters.
        World.Clock.TimeScale = 0;
        for (var i = 0; i < 4; i++)
        {
            World.RunFrame(0.05f);
        }

        Assert.Equal(afterDrag - 4, scene.Field.selectionStringFocusPosition);
        // Releasing ends the repeat, so two more frames leave the focus end where it was.
        UIPointerEvents.Release(new Vector2(60, 150));
        World.RunFrame(0.05f);
        World.RunFrame(0.05f);
        Assert.Equal(afterDrag - 4, scene.Field.selectionStringFocusPosition);
    }

    [Fact]
    public void Wheel_OnTextShorterThanTheViewport_DoesNothing_AndOnLongerTextScrollsAndUnfocuses()
    {
        var scene = new FieldScene(LineType.MultiLineNewline);
        scene.Field.text = "a\nb";
        scene.Focus(World);
        var wheel = new UIPointerEvent(0, FieldScene.At(0), FieldScene.At(0), null) { ScrollDelta = new Vector2(0, -1) };

        // Two lines need 40 of the 60 units of height, so there is nothing to scroll and the field
        // keeps its focus.
        scene.Field.OnScroll(wheel);
        Assert.True(scene.Field.isFocused);

        scene.Field.text = string.Join("\n", Enumerable.Range(0, 6));
        var textY = scene.Text.RectTransform!.AnchoredPosition.Y;
        scene.Field.OnScroll(wheel);

        Assert.False(scene.Field.isFocused);
        // One unit of delta over 6 lines: a sixth of the 60 hidden units (6 lines of 20 in a 60-high viewport).
        Assert.Equal(textY + 60f / 6, scene.Text.RectTransform!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void TheCaretQuad_IsDrawnAtTheCaretWhileFocused_AndNothingOnceDeactivated()
    {
        var scene = new FieldScene();
        scene.Field.text = "abc";
        // Select-all on focus would leave a selection, and the mesh would then show a highlight
        // instead of a caret.
        scene.Field.onFocusSelectAll = false;
        scene.Focus(World);
        scene.Field.caretPosition = 2;
        scene.Field.ForceLabelUpdate();
        World.RunFrame(Frame);

        var mesh = scene.Field.CaretMesh!;
        Assert.Equal(4, mesh.Vertices.Count);
        // The text starts at x = -200, so caret position 2 is at -200 + 2 * 10 = -180. The quad is
        // 1 wide and 20 high.
        Assert.Equal(new Vector3(-180, 10, 0), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(-179, 30, 0), mesh.Vertices[2].Position);

        scene.Field.DeactivateInputField();
        World.RunFrame(Frame);
        // The mesh object stays after deactivation, but its vertices are cleared.
        Assert.Empty(scene.Field.CaretMesh!.Vertices);
    }

    [Fact]
    public void ASelectionEndingOnACrLfLineBreak_EndsAtTheCrsRightEdge()
    {
        var scene = new FieldScene(LineType.MultiLineNewline);
        scene.Field.text = "ab\r\ncd";
        scene.Focus(World);
        var selections = new List<string>();
        // Setting the two ends separately can raise events for intermediate selections, so the
        // test only looks for "0-4" among those heard.
        scene.Field.onTextSelection.AddListener((t, a, f) => selections.Add($"{a}-{f}"));
        scene.Field.selectionStringAnchorPosition = 0;
        scene.Field.selectionStringFocusPosition = 4;
        scene.Field.ForceLabelUpdate();
        World.RunFrame(Frame);

        var mesh = scene.Field.CaretMesh!;
        Assert.Equal(4, mesh.Vertices.Count);
        Assert.Equal(-200, mesh.Vertices[0].Position.X);
        // The selection covers a, b, CR and LF but ends at -200 + 20 = -180, because the line
        // break adds no width. One quad is enough, as nothing on the second line is selected.
        Assert.Equal(-180, mesh.Vertices[1].Position.X);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Indices);
        Assert.Contains("0-4", selections);
    }

    [Fact]
    public void CaretBlink_TogglesEveryHalfPeriod_InUnscaledTime()
    {
        var scene = new FieldScene();
        scene.Field.text = "abc";
        scene.Field.caretBlinkRate = 1;
        scene.Focus(World);
        World.Clock.TimeScale = 0;
        var seen = new List<bool>();
        // Ten frames of 0.25 s span 2.5 blink periods of one second, so both the shown and the
        // hidden half are sampled even though scaled time is stopped.
        for (var i = 0; i < 10; i++)
        {
            World.RunFrame(0.25f);
            seen.Add(scene.Field.IsCaretVisible);
        }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
    }
}
