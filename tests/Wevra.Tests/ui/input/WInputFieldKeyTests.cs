/*
 * Checks the keyboard handling of a focused WInputField: caret movement, selection, deletion,
 * Return and Escape. Focused builds a FieldScene, sets the text, activates the field and clears
 * the event log; Keys then posts events to the input queue and runs one frame in which the field
 * handles them in order. Selections are compared as "anchor-focus", so "3-0" is a selection made
 * backwards from the end.
 */
using Platform.Engine.Input;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WInputField;

namespace Wevra.Tests.UI.Input;

public class WInputFieldKeyTests : EngineTest
{
    /// <summary>
    /// The null character marks a key press that types nothing; tests that need a character with
    /// the key build the event themselves.
    /// </summary>
    private static InputEvent Key(KeyCode key, EventModifiers modifiers = EventModifiers.None) => InputEvent.Key(key, '\0', modifiers);

    /// <summary>
    /// The text is set before focusing, so it becomes the text that Escape restores and is fully
    /// selected. Tests that need a plain caret set a position afterwards.
    /// </summary>
    private FieldScene Focused(string text, LineType line = LineType.SingleLine)
    {
        var scene = new FieldScene(line);
        scene.Field.text = text;
        scene.Focus(World);
        scene.Heard.Clear();
        return scene;
    }

    [Fact]
    public void Focusing_SelectsEverything_AndTypingReplacesIt()
    {
        var scene = Focused("old");
        Assert.True(scene.Field.isFocused);
        Assert.Equal("3-0", scene.Selection);

        // The first character replaces the selected "old" and the other two are inserted behind
        // it, all within one frame.
        scene.Keys(World, InputEvent.Typed('n'), InputEvent.Typed('e'), InputEvent.Typed('w'));

        Assert.Equal("new", scene.Field.text);
        Assert.Equal("3-3", scene.Selection);
    }

    /// <summary>
    /// In "one two" the second word begins at 4. From 6 the caret goes to that beginning, but from
    /// 4 it is already there and goes on to 0.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 0)]
    [InlineData(1, 0)]
    public void CtrlLeft_MovesToThePreviousWordBegin(int from, int to)
    {
        var scene = Focused("one two");
        scene.Field.stringPosition = from;

        scene.Keys(World, Key(KeyCode.LeftArrow, EventModifiers.Control));

        Assert.Equal($"{to}-{to}", scene.Selection);
    }

    [Fact]
    public void ShiftRight_ExtendsTheFocusEnd_AndRightCollapsesOntoTheRightEnd()
    {
        var scene = Focused("abcdef");
        scene.Field.stringPosition = 2;

        scene.Keys(World, Key(KeyCode.RightArrow, EventModifiers.Shift), Key(KeyCode.RightArrow, EventModifiers.Shift));
        Assert.Equal("2-4", scene.Selection);
        // Without Shift the key only collapses the selection onto its right end, 4, and does not
        // move one further to 5.
        scene.Keys(World, Key(KeyCode.RightArrow));

        Assert.Equal("4-4", scene.Selection);
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, 0)]
    [InlineData(KeyCode.DownArrow, 5)]
    [InlineData(KeyCode.Home, 0)]
    [InlineData(KeyCode.End, 5)]
    public void UpAndDown_InASingleLineField_GoToTheFirstAndLastRenderedCharacter(KeyCode key, int caret)
    {
        var scene = Focused("hello");
        scene.Field.stringPosition = 2;

        scene.Keys(World, Key(key));

        Assert.Equal(caret, scene.Field.caretPosition);
    }

    [Fact]
    public void Escape_RestoresTheTextOfActivation_WithoutSubmitting()
    {
        var scene = Focused("keep");
        // The whole text is selected, so this leaves "x", and Escape has a real change to undo.
        scene.Keys(World, InputEvent.Typed('x'));

        scene.Keys(World, Key(KeyCode.Escape));

        Assert.False(scene.Field.isFocused);
        Assert.True(scene.Field.wasCanceled);
        Assert.Equal("keep", scene.Field.text);
        Assert.DoesNotContain(scene.Heard, h => h.StartsWith("submit"));
    }

    [Fact]
    public void Return_OnASingleLineField_DeactivatesIt_AndSubmitsOnce()
    {
        var scene = Focused("go");

        // Return deactivates the field in the middle of the frame, so the z queued behind it is
        // not typed and no change is logged.
        scene.Keys(World, Key(KeyCode.Return), InputEvent.Typed('z'));

        Assert.False(scene.Field.isFocused);
        Assert.Equal(new[] { "submit:go" }, scene.Heard);
    }

    [Fact]
    public void Return_InAMultiLineNewlineField_TypesALineFeed_AndCommandSelectAllSelects()
    {
        var scene = Focused("ab", LineType.MultiLineNewline);
        scene.Field.stringPosition = 2;

        // The key carries a carriage return, which the field stores as a line feed.
        scene.Keys(World, InputEvent.Key(KeyCode.Return, '\r'), InputEvent.Typed('c'));
        Assert.Equal("ab\nc", scene.Field.text);
        scene.Keys(World, InputEvent.CommandEvent(InputEventType.ExecuteCommand, "SelectAll"));

        Assert.Equal("4-0", scene.Selection);
    }

    [Fact]
    public void Delete_RemovesTheNextCharacter_AndCtrlAThenBackspaceClears()
    {
        var scene = Focused("abc");
        scene.Field.stringPosition = 1;

        scene.Keys(World, Key(KeyCode.Delete));
        Assert.Equal("ac", scene.Field.text);
        scene.Keys(World, InputEvent.Key(KeyCode.A, 'a', EventModifiers.Control), Key(KeyCode.Backspace));

        Assert.Equal("", scene.Field.text);
    }

    [Fact]
    public void UpAndDown_InAMultiLineField_KeepTheColumn()
    {
        // The lines begin at 0, 5 and 8, so position 10 is column 2 of the last line. Going up
        // gives 5 + 2 = 7, the end of "ef", then 2; going down twice returns to 10.
        var scene = Focused("abcd\nef\nghij", LineType.MultiLineNewline);
        scene.Field.caretPosition = 10;

        scene.Keys(World, Key(KeyCode.UpArrow));
        Assert.Equal(7, scene.Field.stringPosition);
        scene.Keys(World, Key(KeyCode.UpArrow));
        Assert.Equal(2, scene.Field.stringPosition);
        scene.Keys(World, Key(KeyCode.DownArrow), Key(KeyCode.DownArrow));

        Assert.Equal(10, scene.Field.stringPosition);
    }

    [Fact]
    public void PageDown_GoesToTheFirstLineMoreThanAViewportBelow()
    {
        var lines = string.Join("\n", Enumerable.Range(0, 10).Select(i => $"l{i}"));
        var scene = Focused(lines, LineType.MultiLineNewline);
        scene.Field.caretPosition = 1;

        scene.Keys(World, Key(KeyCode.PageDown));

        // The viewport is 60 high and lines 20 apart: line 4 is the first more than 60 below line 0.
        Assert.Equal(4 * 3 + 1, scene.Field.stringPosition);
    }
}
