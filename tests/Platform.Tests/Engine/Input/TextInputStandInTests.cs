/*
 * Checks the text side of input: the event queue, the touch keyboard, the clipboard and the input
 * method's composition. All are reached through static members, and each test makes a world before
 * touching them.
 */
using Platform.Engine.Input;

namespace Platform.Tests.Engine.Input;

public class TextInputStandInTests : EngineTest
{
    [Fact]
    public void TheEventQueue_GivesEventsInOrder_IntoOneReusedEvent()
    {
        CreateWorld();
        InputEventQueue.Post(InputEvent.Key(KeyCode.A, 'a', EventModifiers.Control | EventModifiers.Shift));
        InputEventQueue.PostText("b");
        InputEventQueue.Post(InputEvent.CommandEvent(InputEventType.ValidateCommand, "SelectAll"));
        // PopEvent fills this one object each time, so its values must be checked before the next
        // pop overwrites them.
        var into = new InputEvent();

        Assert.True(InputEventQueue.PopEvent(into));
        Assert.Equal((KeyCode.A, 'a', true, true, false), (into.KeyCode, into.Character, into.Control, into.Shift, into.Alt));
        Assert.True(InputEventQueue.PopEvent(into));
        // Text arrives as a character without a key. The modifiers must be reset, or Control and
        // Shift from the first event would still show in the reused object.
        Assert.Equal((KeyCode.None, 'b', EventModifiers.None), (into.KeyCode, into.Character, into.Modifiers));
        Assert.True(InputEventQueue.PopEvent(into));
        Assert.Equal((InputEventType.ValidateCommand, "SelectAll"), (into.Type, into.CommandName));
        Assert.False(InputEventQueue.PopEvent(into));
    }

    [Fact]
    public void TheTouchKeyboard_RecordsWhatWasOpened_AndCountsTheProgramsWrites()
    {
        CreateWorld();
        Assert.False(TouchKeyboard.IsSupported);

        // Opening works and gives an active, visible keyboard even though IsSupported is false.
        var keyboard = TouchKeyboard.Open("hi", TouchKeyboardType.NumberPad, false, true, true);
        keyboard.Text = "user";
        keyboard.SetText("program");

        Assert.Same(keyboard, Assert.Single(TouchKeyboard.Opened));
        Assert.Equal((TouchKeyboardType.NumberPad, false, true, true), (keyboard.Type, keyboard.Autocorrection, keyboard.Multiline, keyboard.Secure));
        // Text was changed twice but TextWrites is 1, so only one of the two ways of writing is
        // counted.
        Assert.Equal(("program", 1, true, TouchKeyboardStatus.Visible), (keyboard.Text, keyboard.TextWrites, keyboard.Active, keyboard.Status));
    }

    [Fact]
    public void ClipboardAndComposition_BelongToTheWorld_AndStartEmpty()
    {
        CreateWorld();
        Assert.Equal("", SystemClipboard.Text);
        // Null is accepted and reads back as the text the clipboard started with, not as null.
        SystemClipboard.Text = null!;
        Assert.Equal("", SystemClipboard.Text);
        SystemClipboard.Text = "copied";
        InputMethod.CompositionString = "ka";
        InputMethod.Mode = InputMethodMode.On;

        Assert.Equal(("copied", "ka", InputMethodMode.On), (SystemClipboard.Text, InputMethod.CompositionString, InputMethod.Mode));
    }
}
