using System.Globalization;
using System.Text;

namespace Wevra.Core.JsonUtil;

public partial class JsonWriter
{
    /// <summary>Where the validated copy stands within the innermost open group (or at the top).</summary>
    private enum Phase : byte
    {
        Value,        // a value is due (in an array after ",", in an object after ":", at the top)
        ValueOrEnd,   // just after "["
        KeyOrEnd,     // just after "{"
        Key,          // in an object after ","
        Colon,        // in an object after a key
        AfterString,  // at the top after a string, which may be a key
        MemberValue,  // at the top after a key and ":"
        AfterValue,
    }

    /// <summary>
    /// Copies text that is already JSON, checking it on the way. It is also accepted where an
    /// object expects a key, so members written as text merge into an open object.
    /// </summary>
    public void WriteSerialized(string str)
    {
        if (str is null) FailNull(nameof(str));
        if (IsBlank(str))
        {
            MergeNothing();
            return;
        }

        var phase = EntryPhase();
        objectKeyWritten = true;
        BeforeValue();
        ValidateAndWriteString(str, phase);
        comma = true;
        objectKeyWritten = false;
    }

    /// <summary>The same over a text builder; without validation its characters are copied as they are.</summary>
    public void WriteSerialized(StringBuilder sb, bool validate)
    {
        if (sb is null) FailNull(nameof(sb));
        if (IsBlank(sb))
        {
            MergeNothing();
            return;
        }

        var phase = EntryPhase();
        objectKeyWritten = true;
        BeforeValue();
        if (validate)
        {
            ValidateAndWriteString(sb.ToString(), phase);
        }
        else
        {
            foreach (var chunk in sb.GetChunks()) WriteRaw(chunk.Span);
        }
        comma = true;
        objectKeyWritten = false;
    }

    /// <summary>Text known to be JSON, copied as it is, like the unvalidated builder form.</summary>
    /// <summary>The same for text in parts: the head, a comma when asked, the tail.</summary>
    internal void WriteSerializedUnchecked(string head, bool comma, string tail)
    {
        if (head.Length == 0 && tail.Length == 0 && !comma)
        {
            MergeNothing();
            return;
        }

        objectKeyWritten = true;
        BeforeValue();
        WriteRaw(head);
        if (comma) WriteRaw(",");
        WriteRaw(tail);
        this.comma = true;
        objectKeyWritten = false;
    }

    /// <summary>The same with the head held one byte a character.</summary>
    internal void WriteSerializedUnchecked(ReadOnlySpan<byte> latin1Head, bool comma, string tail)
    {
        if (latin1Head.Length == 0 && tail.Length == 0 && !comma)
        {
            MergeNothing();
            return;
        }

        objectKeyWritten = true;
        BeforeValue();
        JsonFragment.WidenLatin1(latin1Head, this, static (block, writer) => writer.WriteRaw(block));

        if (comma) WriteRaw(",");
        WriteRaw(tail);
        this.comma = true;
        objectKeyWritten = false;
    }

    internal void WriteSerializedUnchecked(string str)
    {
        if (str.Length == 0)
        {
            MergeNothing();
            return;
        }

        objectKeyWritten = true;
        BeforeValue();
        WriteRaw(str);
        comma = true;
        objectKeyWritten = false;
    }

    /// <summary>
    /// Blank text merges nothing (a separator for it would leave a stray comma), but after a key it would leave
    /// the key without a value, and the next key would become that value.
    /// </summary>
    private void MergeNothing()
    {
        if (objectKeyWritten) Fail("Serialized JSON string ends before an object member's value.");
    }

    /// <summary>Only the white space JSON knows: space, tab, carriage return and line feed.</summary>
    internal static bool IsBlank(ReadOnlySpan<char> text) => text.IndexOfAnyExcept(" \t\r\n") < 0;

    private static bool IsBlank(StringBuilder sb)
    {
        foreach (var chunk in sb.GetChunks())
        {
            if (!IsBlank(chunk.Span)) return false;
        }

        return true;
    }

    private Phase EntryPhase()
    {
        if (groups.Count == 0) return Phase.Value;
        if (groups.Peek() == GroupType.Array) return comma ? Phase.Value : Phase.ValueOrEnd;
        if (objectKeyWritten) return Phase.Value;
        return comma ? Phase.Key : Phase.KeyOrEnd;
    }

    private GroupType? Innermost => groups.Count == 0 ? null : groups.Peek();

    private bool IsValueDue(Phase phase) => phase is Phase.Value or Phase.ValueOrEnd or Phase.MemberValue;

    private Phase AfterStringPhase(Phase phase) =>
        phase is Phase.KeyOrEnd or Phase.Key ? Phase.Colon
        : Innermost is null && phase == Phase.Value ? Phase.AfterString
        : Phase.AfterValue;

    /// <summary>
    /// The validated copy. White space outside strings is dropped; separators and brackets get the
    /// writer's line breaks. Brackets push and pop the writer's own groups, so the text's nesting
    /// is checked against the writer's state. Every value, key, colon and comma must stand where
    /// JSON allows it, so a copied text can always be read back.
    /// </summary>
    private void ValidateAndWriteString(string str, Phase phase)
    {
        var length = str.Length;
        if (length == 0) return;
        bool inString = false, escape = false, inNumber = false;
        bool decimalSeen = false, exponentSeen = false, lastWasDigit = false, leadingZero = false;
        var previous = ' ';

        for (var i = 0; i < length; i++)
        {
            var c = str[i];
            if (inString)
            {
                if (escape)
                {
                    escape = false;
                    switch (c)
                    {
                        case '"' or '/' or '\\' or 'b' or 'f' or 'n' or 'r' or 't':
                            break;
                        case 'u':
                            if (i + 5 >= length) Fail("Unexpected end of string where hex digit is expected in serialized JSON string at index {0}.  String: {1}", i, str);
                            for (var k = i + 1; k <= i + 4; k++)
                            {
                                if (!IsHexDigit(str[k])) Fail("Unexpected character {0} where hex digit expected in serialized JSON string at index {1}.  String: {2}", str[k], k, str);
                            }
                            break;
                        default:
                            Fail("Unexpected escape sequence \\{0} in JSON string at index {1}.  String: {2}", c, i - 1, str);
                            break;
                    }
                }
                else if (c == '"')
                {
                    inString = false;
                }
                else if (c < ' ')
                {
                    Fail("Unescaped control character {0} found in JSON string at index {1}.  String: {2}", (int)c, i, str);
                }
                else if (c == '\\')
                {
                    escape = true;
                }
                WriteRaw(c);
                previous = c;
                continue;
            }

            if (inNumber)
            {
                if (c is >= '0' and <= '9')
                {
                    if (!decimalSeen && !exponentSeen && lastWasDigit && previous == '0' && leadingZero)
                    {
                        Fail("Serialized JSON string has a number with a leading zero at index {0}.  String: {1}", i, str);
                    }
                    if (!decimalSeen && !exponentSeen && !lastWasDigit) leadingZero = c == '0';
                    lastWasDigit = true;
                }
                else if (c is 'e' or 'E')
                {
                    if (exponentSeen) Fail("Serialized JSON string has a number with multiple exponents at index {0}.  String: {1}", i, str);
                    if (!lastWasDigit) FailIncompleteNumber(i, str);
                    exponentSeen = true;
                    lastWasDigit = false;
                }
                else if (c == '.')
                {
                    if (decimalSeen || exponentSeen) Fail("Serialized json string has an unexpected decimal at index {0}.  String: {1}", i, str);
                    if (!lastWasDigit) FailIncompleteNumber(i, str);
                    decimalSeen = true;
                    lastWasDigit = false;
                }
                else if (c is '+' or '-')
                {
                    if (previous is not ('e' or 'E')) Fail("Serialized json string has {0} not at beginning or immediately after exponent at index {1}.  String: {2}", c, i, str);
                }
                else if (c is ' ' or '\t' or '\n' or '\r' or ',' or ']' or '}')
                {
                    if (!lastWasDigit) FailIncompleteNumber(i, str);
                    inNumber = false;
                }
                else
                {
                    Fail("Unexpected character {0} in serialized JSON string at index {1}.  String: {2}", c, i, str);
                }
                if (inNumber)
                {
                    WriteRaw(c);
                    previous = c;
                    continue;
                }
            }

            switch (c)
            {
                case ' ' or '\t' or '\n' or '\r':
                    continue;
                case '"':
                    if (!IsValueDue(phase) && phase is not (Phase.KeyOrEnd or Phase.Key)) Fail("Unexpected string start in serialized json string at index {0}.  String: {1}", i, str);
                    phase = AfterStringPhase(phase);
                    inString = true;
                    WriteRaw(c);
                    break;
                case '-' or (>= '0' and <= '9'):
                    if (!IsValueDue(phase)) Fail("Unexpected number start {0} in serialized json string at index {1}.  String: {2}", c, i, str);
                    phase = Phase.AfterValue;
                    inNumber = true;
                    decimalSeen = exponentSeen = false;
                    lastWasDigit = c != '-';
                    leadingZero = c == '0';
                    WriteRaw(c);
                    break;
                case ',':
                    if (phase is not (Phase.AfterValue or Phase.AfterString)) Fail("Unexpected comma in serialized JSON string at index {0}.  String: {1}", i, str);
                    phase = Innermost == GroupType.Object ? Phase.Key : Phase.Value;
                    WriteRaw(c);
                    EmitNewline(groups.Count);
                    break;
                case ':':
                    if (phase == Phase.Colon) phase = Phase.Value;
                    else if (phase == Phase.AfterString) phase = Phase.MemberValue;
                    else Fail("Unexpected colon not after a string terminator for an object key at index {0}.  String: {1}", i, str);
                    WriteRaw(c);
                    break;
                case '[' or '{':
                    if (!IsValueDue(phase))
                    {
                        Fail(c == '[' ? "Unexpected array start in serialized JSON string at index {0}.  String: {1}"
                            : "Unexpected object start in serialized JSON string at index {0}.  String: {1}", i, str);
                    }
                    WriteRaw(c);
                    PushGroup(c == '[' ? GroupType.Array : GroupType.Object);
                    phase = c == '[' ? Phase.ValueOrEnd : Phase.KeyOrEnd;
                    EmitNewline(groups.Count);
                    break;
                case ']':
                    if (Innermost != GroupType.Array || phase is not (Phase.ValueOrEnd or Phase.AfterValue))
                    {
                        Fail("Serialized JSON string will unexpectedly terminate an array at index {0}.  String: {1}", i, str);
                    }
                    CloseGroup(c);
                    phase = Phase.AfterValue;
                    break;
                case '}':
                    if (Innermost != GroupType.Object || phase is not (Phase.KeyOrEnd or Phase.AfterValue))
                    {
                        Fail("Serialized JSON string will unexpectedly terminate an object at index {0}.  String: {1}", i, str);
                    }
                    CloseGroup(c);
                    phase = Phase.AfterValue;
                    break;
                case 't' or 'n' or 'f':
                    var literal = c == 't' ? "true" : c == 'n' ? "null" : "false";
                    // A literal right after another value would fuse with it ("[truefalse]").
                    if (!IsValueDue(phase) || string.CompareOrdinal(str, i, literal, 0, literal.Length) != 0)
                    {
                        Fail("Unexpected token in serialized JSON string at index {0}.  String: {1}", i, str);
                    }
                    WriteRaw(literal);
                    i += literal.Length - 1;
                    c = literal[^1];
                    phase = Phase.AfterValue;
                    break;
                default:
                    Fail("Unexpected character '{0}' in serialized JSON string at index {1}.  String: {2}", c, i, str);
                    break;
            }
            previous = c;
        }

        if (inString) Fail("String unterminated in serialized JSON string.  String: {0}", str);
        if (inNumber && !lastWasDigit) FailIncompleteNumber(length, str);
        if (previous == ',') Fail("Ending comma in serialized JSON string.  String: {0}", str);
        if (phase is Phase.Colon or Phase.MemberValue || (phase == Phase.Value && previous == ':'))
        {
            Fail("Serialized JSON string ends before an object member's value.  String: {0}", str);
        }
    }

    private void CloseGroup(char c)
    {
        PopGroup();
        EmitNewline(groups.Count);
        WriteRaw(c);
    }

    private static bool IsHexDigit(char c) => c is (>= '0' and <= '9') or (>= 'A' and <= 'F') or (>= 'a' and <= 'f');

    private static void FailIncompleteNumber(int index, string str) =>
        Fail("Serialized JSON string has an incomplete number at index {0}.  String: {1}", index, str);

    private static void Fail(string format, params object[] args) =>
        throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, format, args));
}
