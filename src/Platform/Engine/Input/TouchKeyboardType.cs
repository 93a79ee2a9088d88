/*
 * Names the layouts TouchKeyboard.Open accepts; it uses Default when the caller gives none.
 */
namespace Platform.Engine.Input;

/// <summary>Layouts of the touch keyboard.</summary>
public enum TouchKeyboardType
{
    Default = 0,
    ASCIICapable = 1,
    NumbersAndPunctuation = 2,
    URL = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    EmailAddress = 7,
}
