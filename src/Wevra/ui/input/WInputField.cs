/*
 * Declares the state that the field's editing, validation, scrolling and drawing code share. The
 * text lives in m_Text, and the selection is stored twice, as string positions into that text and
 * as caret positions into its layout, with isStringPositionDirty marking that the caret pair was
 * written last. Several booleans are requests left by one step for a later one, such as a forced
 * viewport fit or a scrollbar update. Small accessors at the end reach the engine's clock, input
 * method and text layout, and most of them cope with a missing text component.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

/// <summary>
/// The toolkit's editable text field: single or multi-line text with a caret and a selection, validation by content
/// type, keyboard and pointer editing, a touch-keyboard path with emoji and symbol filters, a vertical scrollbar,
/// a placeholder, a password mode, and submit and change events.
/// </summary>
public partial class WInputField : WSelectable, IUpdateSelectedHandler, IBeginDragHandler, IPointerDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler, IScrollHandler, ICanvasElement
{
    /// <summary>
    /// Presets applied through EnforceContentType. Custom marks a field whose finer settings were
    /// changed by hand.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    /// <summary>
    /// Selects the rule Validate applies to each character; None lets everything through.
    /// </summary>
    public enum CharacterValidation
    {
        None = 0,
        Digit = 1,
        Integer = 2,
        Decimal = 3,
        Alphanumeric = 4,
        Name = 5,
        Regex = 6,
        EmailAddress = 7,
        CustomValidator = 8,
    }

    /// <summary>
    /// Both multi-line values make multiLine true and switch word wrapping on.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum EditState
    {
        Continue = 0,
        Finish = 1,
    }

    public class SubmitEvent : UIEvent<string>
    {
    }

    public class OnChangeEvent : UIEvent<string>
    {
    }

    public class SelectionEvent : UIEvent<string>
    {
    }

    /// <summary>Text, anchor string position and focus string position.</summary>
    public class TextSelectionEvent
    {
        private readonly List<Action<string, int, int>> _listeners = new();

        /// <summary>
        /// Adding the same listener twice makes it run twice; RemoveListener takes away one entry
        /// and ignores an unknown one.
        /// </summary>
        public void AddListener(Action<string, int, int> listener) => _listeners.Add(listener);

        public void RemoveListener(Action<string, int, int> listener) => _listeners.Remove(listener);

        public void Invoke(string text, int anchor, int focus)
        {
            // Iterates over a copy, so a listener may add or remove listeners while running; the
            // change counts from the next Invoke. A listener that throws stops the ones after it.
            foreach (var listener in _listeners.ToArray())
            {
                listener(text, anchor, focus);
            }
        }
    }

    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private static readonly Logger Log = new(typeof(WInputField));

    protected static readonly char[] kSeparators = { ' ', '.', ',', '\t', '\r', '\n' };
    protected static readonly char[] richTextTagCharacters = { '<', '>' };
    /// <summary>
    /// Leaves out '@' and '.', which Validate limits with rules of their own.
    /// </summary>
    private const string kEmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";
    private const float kHScrollSpeed = 0.05f;
    private const float kVScrollSpeed = 0.1f;
    private const char ZeroWidthSpace = '\u200B';

    protected UIRectangle? m_TextViewport;
    protected WText? m_TextComponent;
    protected UIGraphic? m_Placeholder;
    protected UIScrollbar? m_VerticalScrollbar;
    protected float m_ScrollPosition;
    protected float m_ScrollSensitivity = 1f;
    private ContentType m_ContentType = ContentType.Standard;
    private InputType m_InputType = InputType.Standard;
    private char m_AsteriskChar = '*';
    private TouchKeyboardType m_KeyboardType = TouchKeyboardType.Default;
    private LineType m_LineType = LineType.SingleLine;
    private bool m_HideMobileInput;
    /// <summary>
    /// Changing this through its property turns the content type into Custom.
    /// </summary>
    private CharacterValidation m_CharacterValidation = CharacterValidation.None;
    private string m_RegexValue = string.Empty;
    private float m_GlobalPointSize = 14f;
    /// <summary>
    /// Not negative when set through characterLimit, which raises lower values to 0.
    /// </summary>
    private int m_CharacterLimit;
    private SubmitEvent m_OnSubmit = new();
    private SelectionEvent m_OnSelect = new();
    private SelectionEvent m_OnDeselect = new();
    private TextSelectionEvent m_OnTextSelection = new();
    private TextSelectionEvent m_OnEndTextSelection = new();
    private OnChangeEvent m_OnValueChanged = new();
    private OnValidateInput? m_OnValidateInput;
    /// <summary>
    /// Used only with m_CustomCaretColor on, or when no text component supplies a colour.
    /// </summary>
    private RgbaColor m_CaretColor = RgbaColor.FromBytes(50, 50, 50, 255);
    private bool m_CustomCaretColor;
    private RgbaColor m_SelectionColor = RgbaColor.FromBytes(168, 206, 255, 192);
    /// <summary>
    /// Must not be null: clamping and validation read its length without a check. Code that
    /// shortens it has to bring the string positions back into range.
    /// </summary>
    protected string m_Text = string.Empty;
    private float m_CaretBlinkRate = 0.85f;
    private int m_CaretWidth = 1;
    private bool m_ReadOnly;
    private bool m_RichText = true;
    protected bool m_FilterRichTextTags = true;
    private bool m_RemoveEmojis;
    private bool m_RemoveSymbols = true;
    private TextFontAsset? m_GlobalFontAsset;
    protected bool m_OnFocusSelectAll = true;
    protected bool m_ResetOnDeActivation = true;
    private bool m_isRichTextEditingAllowed = true;
    private TextInputValidator? m_InputValidator;

    /// <summary>
    /// Null while no touch keyboard is in use, so SetText mirrors new text to it conditionally.
    /// </summary>
    protected TouchKeyboard? m_Keyboard;
    /// <summary>
    /// Anchor end as an index into m_Text, without the pending composition; the internal property
    /// adds that on reading. The Select twin below is the focus end.
    /// </summary>
    protected int m_StringPosition;
    protected int m_StringSelectPosition;
    /// <summary>
    /// Anchor end as an index into the rendered characters, again without the composition, and kept
    /// at or below the last one by the internal setter.
    /// </summary>
    protected int m_CaretPosition;
    protected int m_CaretSelectPosition;
    /// <summary>
    /// Follows the text's rectangle through AssignPositioningIfNeeded.
    /// </summary>
    private UIRectangle? caretRectTrans;
    private UICanvasRenderer? m_CachedInputRenderer;
    protected UIVertex[]? m_CursorVerts;
    private UIMesh? m_Mesh;
    private Vector2 m_DefaultTransformPosition;
    private Vector2 m_LastPosition;
    /// <summary>
    /// Reported as isFocused; also decides whether a new blink rate takes effect at once.
    /// </summary>
    private bool m_AllowInput;
    private bool m_ShouldActivateNextUpdate;
    private bool m_UpdateDrag;
    private bool m_DragPositionOutOfBounds;
    protected bool m_CaretVisible;
    private RoutineHandle? m_BlinkCoroutine;
    private float m_BlinkStartTime;
    private RoutineHandle? m_DragCoroutine;
    private string m_OriginalText = string.Empty;
    private bool m_WasCanceled;
    private bool m_HasDoneFocusTransition;
    /// <summary>
    /// Raised when the text is moved vertically to keep the caret in view, since the scrollbar then
    /// shows an outdated position.
    /// </summary>
    private bool m_IsScrollbarUpdateRequired;
    private bool m_IsUpdatingScrollbarValues;
    /// <summary>
    /// Lets the next viewport fit pull hidden text back in; that fit clears it once there are
    /// characters laid out.
    /// </summary>
    private bool m_isLastKeyBackspace;
    private float m_ClickStartTime;
    private readonly float m_DoubleClickDelay = 0.5f;
    private bool m_isSelectAll;
    private bool m_isSelected;
    /// <summary>
    /// Set by caret writes: the string positions are then out of date and must be derived from the
    /// caret positions.
    /// </summary>
    private bool isStringPositionDirty;
    private bool m_forceRectTransformAdjustment;
    private readonly InputEvent m_ProcessingEvent = new();
    private bool _firstCall = true;

    /// <summary>Raised with the field right after a touch keyboard opened.</summary>
    public event Action<WInputField>? OnKeyboardOpened;

    /// <summary>Raised right after the field's touch keyboard was hidden and forgotten.</summary>
    public event Action? OnKeyboardClosed;

    /// <summary>
    /// Needs a running world; without one, reading its clock throws.
    /// </summary>
    private static EngineWorld World => EngineWorld.Current!;

    /// <summary>
    /// Unaffected by the time scale, so timing based on it goes on while the game is paused.
    /// </summary>
    private static float UnscaledTime => World.Clock.UnscaledTime;

    private static bool TouchKeyboardPlatform => TouchKeyboard.IsSupported;

    // The stand-in device is a phone exactly when it offers a touch keyboard.
    private static bool MobilePlatform => TouchKeyboard.IsSupported;

    /// <summary>
    /// Static and read afresh on each use, so the position getters of every field count the same
    /// pending text, whichever field is being typed in.
    /// </summary>
    private static string Composition => InputMethod.CompositionString;

    private TextInfo? Layout => m_TextComponent?.TextInfo;

    /// <summary>
    /// 0 without a text component or layout, which makes ClampCaretPos settle on 0.
    /// </summary>
    private int RenderedCount => Layout?.CharacterCount ?? 0;

    /// <summary>
    /// Null when no canvas is found among the parents.
    /// </summary>
    private Camera? EventCamera() => Owner.GetComponentInParents<UICanvas>()?.RootCanvas.EventCamera;
}
