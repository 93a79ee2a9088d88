/*
 * Holds the settings that decide what may be typed and how it is shown. A content type is a preset
 * over the finer settings: choosing one runs EnforceContentType, while changing a finer setting by
 * hand turns the preset into Custom, since it no longer describes the field.
 */
using Platform.Engine.Input;
using Platform.Text;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_ContentType, value))
            {
                EnforceContentType();
            }
        }
    }

    public LineType lineType
    {
        get => m_LineType;
        set
        {
            // Wrapping is pushed to the text component only when the value changes; both
            // multi-line modes turn it on.
            if (SetPropertyUtility.SetStruct(ref m_LineType, value) && m_TextComponent is not null)
            {
                m_TextComponent.EnableWordWrapping = m_LineType != LineType.SingleLine;
            }

            // Runs even when the same value is assigned. Standard and Autocorrected fit any line
            // type and stay; EmailAddress, for example, becomes Custom.
            SetToCustomIfContentTypeIsNot(ContentType.Standard, ContentType.Autocorrected);
        }
    }

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_InputType, value))
            {
                SetToCustom();
            }
        }
    }

    public TouchKeyboardType keyboardType
    {
        get => m_KeyboardType;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_KeyboardType, value))
            {
                SetToCustom();
            }
        }
    }

    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_CharacterValidation, value))
            {
                SetToCustom();
            }
        }
    }

    /// <summary>
    /// Consulted by Validate only while characterValidation is CustomValidator; setting it does not
    /// select that mode.
    /// </summary>
    public TextInputValidator? inputValidator
    {
        get => m_InputValidator;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_InputValidator, value))
            {
                SetToCustom();
            }
        }
    }

    /// <summary>
    /// Null is stored as an empty string, because Regex.IsMatch throws on a null pattern.
    /// </summary>
    public string regexValue
    {
        get => m_RegexValue;
        set => m_RegexValue = value ?? string.Empty;
    }

    /// <summary>
    /// Kept in the field even without a text component, and passed on when there is one.
    /// </summary>
    public bool richText
    {
        get => m_RichText;
        set
        {
            m_RichText = value;
            if (m_TextComponent is not null)
            {
                m_TextComponent.RichText = value;
            }
        }
    }
}
