/*
 * Exposes both ends of the selection to callers, as rendered-character positions and as m_Text
 * indexes. While an input method composition is pending, the setters leave the stored positions as
 * they are and raise no error. A caret write marks the string positions dirty because they no
 * longer match it; a string write sets no such flag.
 */
using Platform.Engine.Input;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    /// <summary>
    /// Reads the focus end; a write moves both ends, which collapses the selection.
    /// </summary>
    public int caretPosition
    {
        get => caretSelectPositionInternal;
        set
        {
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
            isStringPositionDirty = true;
        }
    }

    public int selectionAnchorPosition
    {
        get => caretPositionInternal;
        set
        {
            if (Composition.Length != 0)
            {
                return;
            }

            caretPositionInternal = value;
            isStringPositionDirty = true;
        }
    }

    public int selectionFocusPosition
    {
        get => caretSelectPositionInternal;
        set
        {
            if (Composition.Length != 0)
            {
                return;
            }

            caretSelectPositionInternal = value;
            isStringPositionDirty = true;
        }
    }

    /// <summary>
    /// The m_Text counterpart of caretPosition: with no composition, writing 8 to a text of 5
    /// characters puts both ends at 5.
    /// </summary>
    public int stringPosition
    {
        get => stringSelectPositionInternal;
        set
        {
            selectionStringAnchorPosition = value;
            selectionStringFocusPosition = value;
        }
    }

    public int selectionStringAnchorPosition
    {
        get => stringPositionInternal;
        set
        {
            if (Composition.Length == 0)
            {
                stringPositionInternal = value;
            }
        }
    }

    public int selectionStringFocusPosition
    {
        get => stringSelectPositionInternal;
        set
        {
            if (Composition.Length == 0)
            {
                stringSelectPositionInternal = value;
            }
        }
    }

    public static string clipboard
    {
        get => SystemClipboard.Text;
        set => SystemClipboard.Text = value;
    }
}
