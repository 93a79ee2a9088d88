/*
 * Publishes the field's text, look, events and behaviour switches. Setters that affect drawing
 * compare first and ask for new geometry or a label update only on a real change, so repeated
 * assignment of the same value costs little. Text takes a longer path through SetText, which keeps
 * the touch keyboard, the string positions and the scroll offset in line before the change is
 * announced.
 */
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    public string text
    {
        get => m_Text;
        set => SetText(value);
    }

    /// <summary>
    /// Follows the permission to take input, not the selected state kept in m_isSelected.
    /// </summary>
    public bool isFocused => m_AllowInput;

    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set
        {
            // A field without focus has no caret to restart; it just keeps the new rate.
            if (SetPropertyUtility.SetStruct(ref m_CaretBlinkRate, value) && m_AllowInput)
            {
                SetCaretActive();
            }
        }
    }

    public int caretWidth
    {
        get => m_CaretWidth;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CaretWidth, value))
            {
                MarkGeometryAsDirty();
            }
        }
    }

    public UIRectangle? textViewport
    {
        get => m_TextViewport;
        set => m_TextViewport = value;
    }

    /// <summary>
    /// Only stores the reference: settings such as word wrapping and rich text are not pushed to
    /// the new component here.
    /// </summary>
    public WText? textComponent
    {
        get => m_TextComponent;
        set => m_TextComponent = value;
    }

    public UIGraphic? placeholder
    {
        get => m_Placeholder;
        set => m_Placeholder = value;
    }

    public UIScrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            // The old scrollbar must be unhooked before the field is overwritten, or it would go
            // on driving this input. Assigning the same scrollbar again removes and re-adds the
            // listener, so it does not pile up. Null detaches the field from any scrollbar.
            m_VerticalScrollbar?.OnValueChanged.RemoveListener(OnScrollbarValueChange);
            m_VerticalScrollbar = value;
            m_VerticalScrollbar?.OnValueChanged.AddListener(OnScrollbarValueChange);
        }
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_ScrollSensitivity, value))
            {
                MarkGeometryAsDirty();
            }
        }
    }

    /// <summary>
    /// Reads the text colour unless a custom colour is switched on, and the stored colour when
    /// there is no text component. A colour set while customCaretColor is false is therefore kept
    /// but not returned until the switch is turned on.
    /// </summary>
    public RgbaColor caretColor
    {
        get => m_CustomCaretColor ? m_CaretColor : m_TextComponent?.Color ?? m_CaretColor;
        set
        {
            if (SetPropertyUtility.SetColor(ref m_CaretColor, value))
            {
                MarkGeometryAsDirty();
            }
        }
    }

    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CustomCaretColor, value))
            {
                MarkGeometryAsDirty();
            }
        }
    }

    public RgbaColor selectionColor
    {
        get => m_SelectionColor;
        set
        {
            if (SetPropertyUtility.SetColor(ref m_SelectionColor, value))
            {
                MarkGeometryAsDirty();
            }
        }
    }

    public SubmitEvent onSubmit
    {
        get => m_OnSubmit;
        set => m_OnSubmit = value;
    }

    public SelectionEvent onSelect
    {
        get => m_OnSelect;
        set => m_OnSelect = value;
    }

    public SelectionEvent onDeselect
    {
        get => m_OnDeselect;
        set => m_OnDeselect = value;
    }

    public TextSelectionEvent onTextSelection
    {
        get => m_OnTextSelection;
        set => m_OnTextSelection = value;
    }

    public TextSelectionEvent onEndTextSelection
    {
        get => m_OnEndTextSelection;
        set => m_OnEndTextSelection = value;
    }

    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    public OnValidateInput? onValidateInput
    {
        get => m_OnValidateInput;
        set => m_OnValidateInput = value;
    }

    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Clamped before the comparison, so writing -5 to a field whose limit is already 0
            // counts as no change.
            if (SetPropertyUtility.SetStruct(ref m_CharacterLimit, Math.Max(0, value)))
            {
                UpdateLabel();
            }
        }
    }

    public float pointSize
    {
        get => m_GlobalPointSize;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_GlobalPointSize, Math.Max(0, value)))
            {
                // The size has to reach the text before the label is updated, or the label would
                // be built with the old one. Negative sizes have become 0 by this point.
                SetGlobalPointSize(m_GlobalPointSize);
                UpdateLabel();
            }
        }
    }

    public TextFontAsset? fontAsset
    {
        get => m_GlobalFontAsset;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_GlobalFontAsset, value))
            {
                // Same order as for pointSize: font first, then the label that uses it.
                SetGlobalFontAsset(m_GlobalFontAsset);
                UpdateLabel();
            }
        }
    }

    public bool onFocusSelectAll
    {
        get => m_OnFocusSelectAll;
        set => m_OnFocusSelectAll = value;
    }

    public bool resetOnDeActivation
    {
        get => m_ResetOnDeActivation;
        set => m_ResetOnDeActivation = value;
    }

    public bool isRichTextEditingAllowed
    {
        get => m_isRichTextEditingAllowed;
        set => m_isRichTextEditingAllowed = value;
    }

    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    public bool filterRichTextTags
    {
        get => m_FilterRichTextTags;
        set => m_FilterRichTextTags = value;
    }

    public bool removeEmojis
    {
        get => m_RemoveEmojis;
        set => m_RemoveEmojis = value;
    }

    public bool removeSymbols
    {
        get => m_RemoveSymbols;
        set => m_RemoveSymbols = value;
    }

    public bool multiLine => m_LineType is LineType.MultiLineSubmit or LineType.MultiLineNewline;

    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_AsteriskChar, value))
            {
                UpdateLabel();
            }
        }
    }

    public bool wasCanceled => m_WasCanceled;

    /// <summary>
    /// Without touch keyboard support this reads true whatever was stored; the stored value shows
    /// only on a device that has one.
    /// </summary>
    public bool shouldHideMobileInput
    {
        get => !MobilePlatform || m_HideMobileInput;
        set => m_HideMobileInput = value;
    }

    /// <summary>
    /// Writes the backing field directly, so the contentType setter and its EnforceContentType do
    /// not run and the setting just changed by hand is kept.
    /// </summary>
    private void SetToCustomIfContentTypeIsNot(params ContentType[] allowed)
    {
        if (m_ContentType != ContentType.Custom && !allowed.Contains(m_ContentType))
        {
            m_ContentType = ContentType.Custom;
        }
    }

    private void SetToCustom()
    {
        if (m_ContentType != ContentType.Custom)
        {
            m_ContentType = ContentType.Custom;
        }
    }

    /// <summary>
    /// Replaces the whole text. Null throws, and the value is stored as given: neither Validate nor
    /// the character limit is applied here.
    /// </summary>
    private void SetText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Equal text ends here without an event, so a change listener that writes the same text
        // back does not start a loop.
        if (value == m_Text)
        {
            return;
        }

        // Stored first, because the steps below work from m_Text.
        m_Text = value;
        m_Keyboard?.SetText(m_Text);
        // Keeps the stored positions inside a shorter text: with the anchor at 8 and a new text of
        // 5 characters, both ends move to 5. If the anchor still fits, neither end is moved.
        if (m_Text.Length < m_StringPosition)
        {
            m_StringPosition = m_StringSelectPosition = m_Text.Length;
        }

        AdjustTextPositionRelativeToViewport(0);
        // Requests a fresh fit of the text to the viewport; AdjustRectTransformRelativeToViewport
        // clears the flag when it completes.
        m_forceRectTransformAdjustment = true;
        // Comes last, so that listeners find the text and string positions already updated.
        SendOnValueChangedAndUpdateLabel();
    }
}
