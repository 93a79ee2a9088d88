namespace Platform.Text;

/// <summary>The text package's global events.</summary>
public static class TextEvents
{
    /// <summary>Raised with the text component whenever a text is laid out anew.</summary>
    public static event Action<object>? TextChanged;

    internal static void RaiseTextChanged(object text) => TextChanged?.Invoke(text);
}
