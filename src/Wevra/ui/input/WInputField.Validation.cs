/*
 * Decides the fate of one typed character under the current validation mode. The result is the
 * character to insert, possibly with its case changed, or '\0' to reject it. Most modes only
 * inspect the text, but a custom validator may rewrite it and move the caret, so calling Validate
 * can change the field itself.
 */
using System.Text.RegularExpressions;

namespace Wevra.GameEngine.UI;

public partial class WInputField
{
    protected char Validate(string text, int pos, char ch)
    {
        if (m_CharacterValidation == CharacterValidation.None || !Enabled)
        {
            return ch;
        }

        // Neighbours used by the name and email rules, clamped to the text: for "ab" at pos 2 both
        // are 'b'. An empty text yields a space and a line break, so a first letter is treated as
        // the start of a word.
        var c0 = text.Length > 0 ? text[Math.Clamp(pos, 0, text.Length - 1)] : ' ';
        var c1 = text.Length > 0 ? text[Math.Clamp(pos + 1, 0, text.Length - 1)] : '\n';
        switch (m_CharacterValidation)
        {
            case CharacterValidation.Digit:
                return ch is >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Integer or CharacterValidation.Decimal:
                // Nothing may go in front of an existing minus sign.
                if (pos == 0 && text.Length > 0 && text[0] == '-')
                {
                    return '\0';
                }

                if (ch is >= '0' and <= '9')
                {
                    return ch;
                }

                if (ch == '.' && m_CharacterValidation == CharacterValidation.Decimal && !text.Contains('.'))
                {
                    return ch;
                }

                // A minus is also accepted when either end of the selection is at 0, not only when
                // pos is.
                return ch == '-' && (pos == 0 || stringPositionInternal == 0 || stringSelectPositionInternal == 0) ? ch : '\0';
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                return ValidateName(text, ch, c0, c1);
            case CharacterValidation.Regex:
                // The pattern sees one character at a time: [a-f] works as a filter, while a
                // pattern that needs three digits rejects everything.
                return Regex.IsMatch(ch.ToString(), m_RegexValue) ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                {
                    return ch;
                }

                if ((ch == '@' && !text.Contains('@')) || kEmailSpecialCharacters.Contains(ch))
                {
                    return ch;
                }

                // Refuses a dot next to another dot, as judged by the two neighbours.
                return ch == '.' && c0 != '.' && c1 != '.' ? ch : '\0';
            case CharacterValidation.CustomValidator:
                if (m_InputValidator is null)
                {
                    return '\0';
                }

                var edited = text;
                var position = pos;
                var result = m_InputValidator.Validate(ref edited, ref position, ch);
                // The text must be stored before the position, because the position setter clamps
                // to the length of m_Text. If "12" becomes "12-" with position 3, the reverse
                // order would leave the caret at 2.
                m_Text = edited;
                stringPositionInternal = stringSelectPositionInternal = position;
                return result;
            default:
                return ch;
        }
    }

    /// <summary>
    /// Capitalises word starts and lowers capitals inside words: 'j' in an empty text becomes 'J',
    /// and 'E' at the end of "Jo" becomes 'e'. After an apostrophe either case is kept. One
    /// apostrophe is allowed per text, and spaces may not touch a space or an apostrophe.
    /// </summary>
    private static char ValidateName(string text, char ch, char c0, char c1)
    {
        if (char.IsLetter(ch))
        {
            if (char.IsLower(ch) && c0 == ' ')
            {
                return char.ToUpperInvariant(ch);
            }

            if (char.IsUpper(ch) && c0 != ' ' && c0 != '\'')
            {
                return char.ToLowerInvariant(ch);
            }

            return ch;
        }

        if (ch == '\'')
        {
            return c0 != ' ' && c0 != '\'' && c1 != '\'' && !text.Contains('\'') ? ch : '\0';
        }

        if (ch == ' ')
        {
            return c0 != ' ' && c0 != '\'' && c1 != ' ' && c1 != '\'' ? ch : '\0';
        }

        return '\0';
    }
}
