/*
 * Checks what happens to a WInputField around gaining and losing focus, along with dragging
 * outside the viewport and custom validation. Selecting the object or submitting only requests
 * activation, which takes effect when a frame runs, so the tests run one through FieldScene.Focus
 * or World.RunFrame before they rely on focus. Losing the selection, by contrast, takes effect at
 * once.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WInputField;

namespace Wevra.Tests.UI.Input;

public class WInputFieldFocusTests : EngineTest
{
    [Fact]
    public void SelectingSomethingElse_OnADesktop_CancelsAndRestoresTheTextOfActivation()
    {
        var scene = new FieldScene();
        scene.Field.text = "start";
        // Activation records "start" as the text to go back to, so the text must be set before
        // this call and edited after it.
        scene.Focus(World);
        scene.Field.Append("!");
        var other = new EngineObject("other");

        scene.EventSystem.SetSelectedObject(other);

        Assert.False(scene.Field.isFocused);
        Assert.True(scene.Field.wasCanceled);
        Assert.Equal("start", scene.Field.text);
        Assert.DoesNotContain(scene.Heard, h => h.StartsWith("submit"));
    }

    [Fact]
    public void TheSubmitHandler_OfAnUnfocusedField_SubmitsAndActivatesItInTheNextFrame()
    {
        var scene = new FieldScene();
        scene.Field.text = "go";

        scene.Field.OnSubmit(new UIEventData(scene.EventSystem));
        // The submit event is raised during the call itself; only the activation waits for the
        // frame below.
        Assert.Equal(new[] { "changed:go", "submit:go" }, scene.Heard);
        World.RunFrame(Frame);

        Assert.True(scene.Field.isFocused);
    }

    [Fact]
    public void WithoutResetOnDeactivation_TheLastSelectionStaysDrawn()
    {
        var scene = new FieldScene();
        scene.Field.resetOnDeActivation = false;
        scene.Field.text = "abc";
        scene.Focus(World);
        World.RunFrame(Frame);
        // Focusing has selected all three characters, and a selection within one line is drawn as
        // one quad of 4 vertices.
        var drawn = scene.Field.CaretMesh!.Vertices.Count;

        scene.Field.DeactivateInputField();
        World.RunFrame(Frame);

        Assert.Equal(4, drawn);
        Assert.Equal(4, scene.Field.CaretMesh!.Vertices.Count);
        Assert.Equal("3-0", scene.Selection);
    }

    [Fact]
    public void DraggingAboveAMultiLineField_MovesTheSelectionUpALineEveryTenthOfASecond()
    {
        var scene = new FieldScene(LineType.MultiLineNewline, new Vector2(400, 60));
        scene.Field.text = string.Join("\n", Enumerable.Range(0, 12).Select(i => $"line{i}"));
        scene.Field.onFocusSelectAll = false;
        scene.Focus(World);
        // Scrolled so that line 9 is the top line of the viewport.
        scene.Text.RectTransform!.AnchoredPosition = new Vector2(0, 180);
        UIPointerEvents.Press(FieldScene.At(2));
        UIPointerEvents.Drag(FieldScene.At(2, 1));

        // The viewport ends at y 160, so this point lies 40 above it, and the selection goes on
        // moving while the pointer rests there. The line is read after this drag; two frames of
        // 0.1 seconds then move it up two lines.
        UIPointerEvents.Drag(new Vector2(120, 200));
        var line = LineOfFocus(scene);
        World.RunFrame(0.1f);
        World.RunFrame(0.1f);

        Assert.Equal(line - 2, LineOfFocus(scene));
        UIPointerEvents.Release(new Vector2(120, 200));
    }

    /// <summary>
    /// Looks the line up in the laid-out text, so it takes the focus end as an index of rendered
    /// characters, not of the string.
    /// </summary>
    private static int LineOfFocus(FieldScene scene) =>
        scene.Text.TextInfo.CharacterInfo[scene.Field.selectionFocusPosition].LineNumber;

    [Fact]
    public void ACustomValidator_EditsTheTextItself_AndARegexPassesSingleCharacters()
    {
        var scene = new FieldScene();
        scene.Field.inputValidator = new Doubler();
        scene.Field.characterValidation = CharacterValidation.CustomValidator;
        // The validator inserts the character itself, so the field must not add the returned one
        // as well: the result is "aa", not "aaa".
        scene.Field.Append('a');
        Assert.Equal("aa", scene.Field.text);
        Assert.Equal("2-2", scene.Selection);
        Assert.Equal(ContentType.Custom, scene.Field.contentType);

        var regex = new FieldScene();
        regex.Field.characterValidation = CharacterValidation.Regex;
        regex.Field.regexValue = "[xyz]";
        regex.Field.Append("axbyc");
        Assert.Equal("xy", regex.Field.text);
    }

    private sealed class Doubler : TextInputValidator
    {
        /// <summary>
        /// Both the text and the position are passed by reference, and the position has to move
        /// past the two inserted characters or the caret would stay in front of them.
        /// </summary>
        public override char Validate(ref string text, ref int pos, char ch)
        {
            text = text.Insert(pos, new string(ch, 2));
            pos += 2;
            return ch;
        }
    }
}
