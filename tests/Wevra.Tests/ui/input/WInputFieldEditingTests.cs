/*
 * Checks how WInputField changes its text: validation of typed characters, content type presets,
 * the character limit, paste, backspace, passwords, the placeholder and the read-only state. The
 * tests use a FieldScene without focusing it and call ProcessEvent, Append or the text setter
 * directly, so no frame has to run. Results are read from the field's text, from the rendered text
 * component, and from scene.Heard, which logs change and submit events in order. The clipboard and
 * the input method's composition are static, so tests that need them set them first.
 */
using Platform.Engine.Input;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.GameEngine.UI.WInputField;

namespace Wevra.Tests.UI.Input;

public class WInputFieldEditingTests : EngineTest
{
    /// <summary>
    /// Validation looks at the text so far, not just at the character. In "1.2.3" the second point
    /// is refused but the 3 after it is taken, giving "1.23". A name starts its words with a
    /// capital, leaves the letter after an apostrophe small, and refuses a second apostrophe or a
    /// doubled space.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12", "-12")]
    [InlineData(ContentType.IntegerNumber, "1-2a", "12")]
    [InlineData(ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(ContentType.Name, "john o'neil", "John O'neil")]
    [InlineData(ContentType.Name, "a  b''c", "A B'c")]
    [InlineData(ContentType.Name, "o'ne'il", "O'neil")]
    [InlineData(ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(ContentType.Alphanumeric, "a-b_1", "ab1")]
    [InlineData(ContentType.Pin, "12a3", "123")]
    [InlineData(ContentType.Standard, "a<b>\u007f", "ab")]
    public void TypedCharacters_AreValidatedByTheContentType(ContentType type, string typed, string expected)
    {
        var scene = new FieldScene();
        scene.Field.contentType = type;

        // Characters go in one at a time, so each is judged against the text and caret left by
        // those before it.
        foreach (var c in typed)
        {
            scene.Field.ProcessEvent(InputEvent.Typed(c));
        }

        Assert.Equal(expected, scene.Field.text);
    }

    [Fact]
    public void Integer_RefusesATypedCharacterInFrontOfALeadingMinus_AndAMinusAfterTheStart()
    {
        var scene = new FieldScene();
        scene.Field.contentType = ContentType.IntegerNumber;
        scene.Field.text = "-3";

        // After the text is set the caret is at 0, in front of the minus, so the 5 is refused. At
        // position 2 the second minus is refused and the 4 is taken, which leaves "-34".
        scene.Field.Append('5');
        scene.Field.stringPosition = 2;
        scene.Field.Append('-');
        scene.Field.Append('4');

        Assert.Equal("-34", scene.Field.text);
    }

    [Theory]
    [InlineData(ContentType.Standard, InputType.Standard, TouchKeyboardType.Default, CharacterValidation.None, LineType.MultiLineNewline)]
    [InlineData(ContentType.Autocorrected, InputType.AutoCorrect, TouchKeyboardType.Default, CharacterValidation.None, LineType.MultiLineNewline)]
    [InlineData(ContentType.IntegerNumber, InputType.Standard, TouchKeyboardType.NumberPad, CharacterValidation.Integer, LineType.SingleLine)]
    [InlineData(ContentType.DecimalNumber, InputType.Standard, TouchKeyboardType.NumbersAndPunctuation, CharacterValidation.Decimal, LineType.SingleLine)]
    [InlineData(ContentType.Alphanumeric, InputType.Standard, TouchKeyboardType.ASCIICapable, CharacterValidation.Alphanumeric, LineType.SingleLine)]
    [InlineData(ContentType.Name, InputType.Standard, TouchKeyboardType.Default, CharacterValidation.Name, LineType.SingleLine)]
    [InlineData(ContentType.EmailAddress, InputType.Standard, TouchKeyboardType.EmailAddress, CharacterValidation.EmailAddress, LineType.SingleLine)]
    [InlineData(ContentType.Password, InputType.Password, TouchKeyboardType.Default, CharacterValidation.None, LineType.SingleLine)]
    [InlineData(ContentType.Pin, InputType.Password, TouchKeyboardType.NumberPad, CharacterValidation.Digit, LineType.SingleLine)]
    public void ContentType_SetsItsPreset(ContentType type, InputType input, TouchKeyboardType keyboard, CharacterValidation validation, LineType line)
    {
        // Starts as a multi-line field, so that presets which force a single line can be told from
        // Standard and Autocorrected, which keep the line type.
        var scene = new FieldScene(LineType.MultiLineNewline);

        scene.Field.contentType = type;

        Assert.Equal((input, keyboard, validation, line), (scene.Field.inputType, scene.Field.keyboardType, scene.Field.characterValidation, scene.Field.lineType));
    }

    [Fact]
    public void SettingTheLineTypeOfANameField_ToItsOwnValue_StillMakesItCustom()
    {
        var scene = new FieldScene();
        scene.Field.contentType = ContentType.Name;

        // The preset has already made the field single-line, so the value does not change, yet the
        // assignment alone turns the content type into Custom. The name validation is kept.
        scene.Field.lineType = LineType.SingleLine;

        Assert.Equal(ContentType.Custom, scene.Field.contentType);
        Assert.Equal(CharacterValidation.Name, scene.Field.characterValidation);
    }

    [Fact]
    public void AFullField_DropsTyping_AndAPasteOverASelectionDeletesItFirst()
    {
        var scene = new FieldScene();
        scene.Field.characterLimit = 5;
        scene.Field.text = "abcde";
        scene.Field.stringPosition = 5;
        scene.Field.Append('f');
        Assert.Equal("abcde", scene.Field.text);

        // Selects "cd". Deleting it first leaves "abe", which has room for two more characters
        // under the limit of 5, so "xy" goes in and the z is dropped.
        scene.Field.selectionStringAnchorPosition = 2;
        scene.Field.selectionStringFocusPosition = 4;
        SystemClipboard.Text = "xyz";
        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.V, 'v', EventModifiers.Control));

        Assert.Equal("abxye", scene.Field.text);
    }

    /// <summary>
    /// With everything selected the anchor is at 2 and the focus end at 0, so the minus is accepted
    /// and replaces "12". With a plain caret at 1 it is refused and the text stays.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "-")]
    [InlineData(false, 1, "12")]
    public void AMinus_IsTakenWhenTheSelectionsFocusEndIsAtTheStart(bool selectAll, int position, string expected)
    {
        var scene = new FieldScene();
        scene.Field.contentType = ContentType.IntegerNumber;
        scene.Field.text = "12";
        scene.Field.stringPosition = position;
        if (selectAll)
        {
            // The anchor goes to the end and the focus end to 0.
            scene.Field.SelectAll();
        }

        scene.Field.ProcessEvent(InputEvent.Typed('-'));

        Assert.Equal(expected, scene.Field.text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void BackspaceAtTheStart_RaisesAChangeOnlyInCaretMode(bool richTextEditing, bool raised)
    {
        var scene = new FieldScene();
        scene.Field.text = "ab";
        // Setting the text has logged a change of its own, which must not be counted with that of
        // the backspace.
        scene.Heard.Clear();
        scene.Field.isRichTextEditingAllowed = richTextEditing;

        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.Backspace));

        Assert.Equal("ab", scene.Field.text);
        Assert.Equal(raised, scene.Heard.Count == 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackspaceWhileACompositionIsPending_LeavesTheTextToTheInputMethod(bool richTextEditing)
    {
        var scene = new FieldScene();
        scene.Field.text = "abc";
        scene.Field.isRichTextEditingAllowed = richTextEditing;
        // Puts the caret behind the c, so that the backspace would have a character to delete if
        // the pending composition did not hold it back.
        scene.Field.stringPosition = 3;
        InputMethod.CompositionString = "xy";
        scene.Heard.Clear();

        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.Backspace));

        Assert.Equal("abc", scene.Field.text);
        Assert.Empty(scene.Heard);
        // The composition string is static and would otherwise still be pending for code that runs
        // after this test.
        InputMethod.CompositionString = "";
    }

    [Fact]
    public void Password_ShowsOneAsteriskPerUnit_AndCopyAndCutGiveNothing()
    {
        var scene = new FieldScene();
        scene.Field.contentType = ContentType.Password;
        // The emoji is a surrogate pair, so the string has three UTF-16 units and shows three
        // asterisks. The rendered text ends with a zero-width space.
        scene.Field.text = "s\U0001F600";
        scene.Field.SelectAll();
        // A known old value shows that copying from a password field empties the clipboard instead
        // of leaving it untouched. Cutting still removes the selected text from the field.
        SystemClipboard.Text = "old";

        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.C, 'c', EventModifiers.Control));
        Assert.Equal("", SystemClipboard.Text);
        Assert.Equal("***\u200B", scene.Text.text);
        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.X, 'x', EventModifiers.Control));

        Assert.Equal("", scene.Field.text);
    }

    [Fact]
    public void AnEmptyField_ShowsThePlaceholder_AndGivesTheTextOneZeroWidthSpace()
    {
        var placeholder = (Platform.Engine.UI.UIGraphic?)null;
        // The setup callback runs while the field's object is inactive, so the placeholder is
        // already assigned when the field is first enabled.
        var scene = new FieldScene(setUp: f =>
        {
            placeholder = UiObjects.Stretched(f.Owner, "placeholder").Owner.AddComponent<WText>();
            f.placeholder = placeholder;
        });

        Assert.True(placeholder!.Enabled);
        Assert.Equal("\u200B", scene.Text.text);
        scene.Field.text = "a";
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void ReadOnly_IgnoresEdits_ButTheTextSetterStillWorks()
    {
        var scene = new FieldScene();
        scene.Field.readOnly = true;

        scene.Field.Append("abc");
        // Read-only holds back edits made through Append, while assignment from code goes through.
        scene.Field.text = "set";
        scene.Field.ProcessEvent(InputEvent.Key(KeyCode.Backspace));

        Assert.Equal("set", scene.Field.text);
    }

    [Fact]
    public void SettingAShorterText_MovesTheStringPositionsToItsEnd_AndRaisesOneChange()
    {
        var scene = new FieldScene();
        scene.Field.text = "abcdef";
        scene.Field.stringPosition = 6;

        // The caret at 6 would lie beyond the new text, so both ends of the selection move to 2.
        // The second assignment of "ab" changes nothing and raises no event.
        scene.Field.text = "ab";
        scene.Field.text = "ab";

        Assert.Equal("2-2", scene.Selection);
        Assert.Equal(new[] { "changed:abcdef", "changed:ab" }, scene.Heard);
    }
}
