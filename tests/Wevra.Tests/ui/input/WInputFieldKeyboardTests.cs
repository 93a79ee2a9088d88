/*
 * Exercises a text field and a separate mobile input against an on-screen keyboard, with a
 * simulated Android runtime beneath them. Opened builds a focused field holding "hi"; a test then
 * changes the text or status of the newest TouchKeyboard and runs a frame, because the assertions
 * expect the field to have caught up once a frame has run. scene.Heard collects the field's events
 * as strings such as "changed:hi there". The emoji table and the Android runtime are static state,
 * so they are reset around the tests.
 */
using Platform.Android;
using Platform.Engine.Input;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;
using Wevra.Tests.UI.Text;
using static Wevra.GameEngine.UI.WInputField;

namespace Wevra.Tests.UI.Input;

public class WInputFieldKeyboardTests : EngineTest
{
    /// <summary>
    /// C# runs field initializers before the base constructor, so the runtime is installed before
    /// the constructor body of EngineTest starts.
    /// </summary>
    private readonly AndroidRuntime _android = AndroidRuntime.Install();

    public WInputFieldKeyboardTests()
    {
        // With support switched on, focusing a field opens a TouchKeyboard, which the Keyboard
        // property relies on.
        TouchKeyboard.IsSupported = true;
        WEmojiManager.ClearAtlasData();
    }

    public override void Dispose()
    {
        WEmojiManager.ClearAtlasData();
        AndroidRuntime.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The text is set before the focus, so the keyboard opens with "hi" already in it. Events
    /// raised on the way are cleared, which lets a test compare Heard with exactly what its own
    /// steps cause.
    /// </summary>
    private FieldScene Opened(LineType line = LineType.SingleLine, Action<WInputField>? setUp = null, float canvasHeight = 1000)
    {
        var scene = new FieldScene(line, setUp: setUp, canvasHeight: canvasHeight);
        scene.Field.text = "hi";
        scene.Focus(World);
        scene.Heard.Clear();
        return scene;
    }

    /// <summary>
    /// Looks up the newest keyboard on each access, so it follows a reopened one. It throws if no
    /// keyboard has been opened yet.
    /// </summary>
    private static TouchKeyboard Keyboard => TouchKeyboard.Opened[^1];

    [Fact]
    public void Activation_OpensTheKeyboardWithTheText_AndRaisesOpened()
    {
        var opened = 0;
        // The handler has to be attached through setUp, because the keyboard already opens inside
        // Opened.
        var scene = Opened(setUp: f => f.OnKeyboardOpened += _ => opened++);

        Assert.Equal("hi", Keyboard.Text);
        Assert.True(Keyboard.Active);
        Assert.Equal(1, opened);
        // The caret sits collapsed at the end of "hi", with nothing selected.
        Assert.Equal("2-2", scene.Selection);
    }

    [Fact]
    public void Typing_AppendsNothing_TheKeyboardTextIsTaken()
    {
        var scene = Opened();
        // While the keyboard is open its text is the source of truth, so text appended directly to
        // the field is dropped.
        scene.Field.Append("xyz");
        Assert.Equal("hi", scene.Field.text);

        Keyboard.Text = "hi there";
        World.RunFrame(Frame);

        Assert.Equal("hi there", scene.Field.text);
        Assert.Equal(new[] { "changed:hi there" }, scene.Heard);
    }

    [Fact]
    public void ACharacterLimit_CutsTheKeyboardText_AndWritesItBack()
    {
        var scene = Opened(setUp: f => f.characterLimit = 3);

        Keyboard.Text = "abcde";
        World.RunFrame(Frame);

        Assert.Equal("abc", scene.Field.text);
        // The cut text must go back to the keyboard too, or the two would disagree: "abcde"
        // becomes "abc" on both sides, with the caret after the third character.
        Assert.Equal("abc", Keyboard.Text);
        Assert.Equal("3-3", scene.Selection);
    }

    [Fact]
    public void ALineFeed_InAMultiLineSubmitField_DeselectsWithTheTextBeforeIt_AndSubmitsOnce()
    {
        var closed = 0;
        var scene = Opened(LineType.MultiLineSubmit, f => f.OnKeyboardClosed += () => closed++);

        Keyboard.Text = "ab\ncd";
        World.RunFrame(Frame);

        Assert.False(scene.Field.isFocused);
        Assert.Equal("ab", scene.Field.text);
        // The exact list also shows that no changed event accompanies the submit, although the
        // text went from "hi" to "ab".
        Assert.Equal(new[] { "submit:ab" }, scene.Heard);
        Assert.Equal(1, closed);
        Assert.False(Keyboard.Active);
    }

    /// <summary>
    /// Done keeps "edited" and submits it once; Canceled brings back "hi", the text the field had
    /// when the keyboard opened, and submits nothing.
    /// </summary>
    [Theory]
    [InlineData(TouchKeyboardStatus.Done, "edited", true)]
    [InlineData(TouchKeyboardStatus.Canceled, "hi", false)]
    public void AFinishedKeyboard_SubmitsOnce_AndACancelledOneRestores(TouchKeyboardStatus status, string text, bool submitted)
    {
        var scene = Opened();
        Keyboard.Text = "edited";
        World.RunFrame(Frame);
        scene.Heard.Clear();

        Keyboard.Status = status;
        // A finished keyboard is left active here and a cancelled one inactive, so in the Done
        // case the status alone has to end the editing.
        Keyboard.Active = status != TouchKeyboardStatus.Canceled;
        World.RunFrame(Frame);

        Assert.False(scene.Field.isFocused);
        Assert.Equal(text, scene.Field.text);
        Assert.Equal(submitted ? 1 : 0, scene.Heard.Count(h => h.StartsWith("submit")));
    }

    [Fact]
    public void RemoveSymbols_DropsTheSymbolRangeAndVariationSelectors_UnlessTheEmojiIsKnown()
    {
        var field = new FieldScene().Field;
        var sun = "\u2600\uFE0F";

        // The arrow U+2192 and the variation selector U+FE0F go, while U+1F600 lies outside the
        // symbol range and stays even with no emoji table loaded.
        Assert.Equal("a b\U0001F600", field.RemoveSymbols("a\u2192 b\uFE0F\U0001F600"));
        Assert.Equal("x", field.RemoveSymbols("x" + sun));

        // Once the table knows 2600, the same sun character survives, but its variation selector
        // is still removed.
        WEmojiManager.Init(new WEmojiAsset { Emojis = new[] { new Emoji { RenderedUnicodeHexCode = "2600", UTF32CharacterCode = 0x2600 } } }, (string?)null);
        Assert.Equal("x\u2600", field.RemoveSymbols("x" + sun));
    }

    [Fact]
    public void RemoveEmojis_WithEmojiData_DropsKnownEmojis_FromKeyboardText()
    {
        // The table must be loaded before the keyboard text arrives, since known emojis are
        // recognised through it.
        WEmojiManager.Init(WEmojiManagerTests.Table(), (string?)null);
        var scene = Opened(setUp: f => f.removeEmojis = true);

        Keyboard.Text = "ok\U0001F600!";
        World.RunFrame(Frame);

        Assert.Equal("ok!", scene.Field.text);
        Assert.Equal("ok!", Keyboard.Text);
    }

    [Fact]
    public void KeyboardHeight_CoversTheScreenLessTheVisibleFrame_PlusATenth_InCanvasUnits()
    {
        var scene = Opened(canvasHeight: 1280);
        _android.VisibleDisplayFrameHeight = 1000;

        // H 2400, R 1280, V 1000: (2400 + 240 - 1000) / 1.875 = 874.67.
        Assert.Equal(874, scene.Field.GetKeyboardHeight());
        // The count is 2 after the first call and rises by one with the second, so the visible
        // frame is read again and a changed keyboard size is noticed.
        Assert.Equal(2, _android.VisibleDisplayFrameQueries);
        Assert.Equal(874, scene.Field.GetKeyboardHeight());
        Assert.Equal(3, _android.VisibleDisplayFrameQueries);

        // A visible frame of zero height counts as no measurement and gives 0, not a keyboard
        // covering the whole screen.
        _android.VisibleDisplayFrameHeight = 0;
        Assert.Equal(0, scene.Field.GetKeyboardHeight());
        // LiveHandles returning to zero shows that the Java objects used by the probe were
        // released.
        Assert.Equal(0, _android.LiveHandles);
    }

    [Fact]
    public void AFailedProbe_IsLogged_AndGivesZero()
    {
        var scene = Opened();
        // The Java exception must not escape GetKeyboardHeight: it is logged, the result is 0, and
        // the handles taken before the failure are still released.
        _android.Throw("android.view.View", "getWindowVisibleDisplayFrame", new JavaException("java.lang.IllegalStateException", "detached"));

        Assert.Equal(0, scene.Field.GetKeyboardHeight());

        Assert.Contains(LinesOf<WInputField>(), l => l.Contains("keyboard height"));
        Assert.Equal(0, _android.LiveHandles);
        // A field that was never focused has no keyboard and also reports 0.
        Assert.Equal(0, new FieldScene().Field.GetKeyboardHeight());
    }

    [Fact]
    public void ShrinkComponent_FollowsTheKeyboardEveryTenthOfASecond_InUnscaledTime_NeverBelowZero()
    {
        var scene = Opened(canvasHeight: 1280);
        // Opened has already focused the field, so it is deactivated first; the component then
        // sees the next activation from its start.
        scene.Field.DeactivateInputField();
        var area = UiObjects.Rect(scene.Canvas, default, new(10, 10), "area").Owner.AddComponent<WLayoutElement>();
        var shrink = scene.Canvas.Owner.AddComponent<WKeyboardViewShrinkComponent>();
        shrink.Enabled = false;
        shrink.KeyboardArea = area;
        shrink.InputField = scene.Field;
        shrink.BottomOffset = 74;
        shrink.Enabled = true;
        _android.VisibleDisplayFrameHeight = 1000;
        // A time scale of zero stops scaled time, so the updates below can only come from unscaled
        // time.
        World.Clock.TimeScale = 0;

        scene.Field.ActivateInputField();
        World.RunFrame(0.1f);
        Assert.True(shrink.IsKeyboardUp);
        // The keyboard is known to be up after the first tenth of a second, but the area still has
        // its unset minimum of -1; the next tenth applies 874 - 74 = 800.
        Assert.Equal(-1, area.minHeight);
        World.RunFrame(0.1f);
        Assert.Equal(800, area.minHeight);

        // 874 - 5000 is negative and is held at 0. The new offset shows only after two frames of
        // 0.05 s, which together fill the interval of a tenth.
        shrink.BottomOffset = 5000;
        World.RunFrame(0.05f);
        Assert.Equal(800, area.minHeight);
        World.RunFrame(0.05f);
        Assert.Equal(0, area.minHeight);

        scene.Field.DeactivateInputField();
        Assert.False(shrink.IsKeyboardUp);
    }

    /// <summary>
    /// A limit of 0 keeps nothing, a negative one means no limit, and 3 cuts "abcdef" to "abc".
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-1, "abcdef")]
    [InlineData(3, "abc")]
    public void MobileInput_CutsTheKeyboardText_ToItsLimit(int limit, string kept)
    {
        var input = new Platform.Engine.EngineObject("mobile").AddComponent<WMobileInput>();
        input.CharacterLimit = limit;
        input.OnValueChanged = new WMobileInput.ValueChangedEvent();
        var heard = new List<string>();
        input.OnValueChanged.AddListener(heard.Add);

        Assert.True(input.OpenKeyboard("start"));
        // A second open is refused while a keyboard is active, so the first one stays in use.
        Assert.False(input.OpenKeyboard("again"));
        input.ActiveKeyboard!.Text = "abcdef";
        World.RunFrame(Frame);

        Assert.Equal(kept, input.ActiveKeyboard.Text);
        // With limit 0 the cut text is empty and no value change is raised.
        Assert.Equal(kept.Length == 0 ? Array.Empty<string>() : new[] { kept }, heard);
        input.ActiveKeyboard.Status = TouchKeyboardStatus.Done;
        World.RunFrame(Frame);
        Assert.False(input.IsKeyboardActive());
        Assert.Null(input.ActiveKeyboard);
    }
}
