namespace Platform.Text;

/// <summary>A validator asset a text field can hand each typed character to; it may edit the text and position itself.</summary>
public abstract class TextInputValidator
{
    public abstract char Validate(ref string text, ref int pos, char ch);
}
