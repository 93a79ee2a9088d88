using System.Text;

namespace Platform.Engine.Resources;

/// <summary>A packaged file read as it is: its bytes and their text in UTF-8.</summary>
public sealed class TextResource
{
    public TextResource(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        Bytes = bytes ?? Array.Empty<byte>();
        Text = Encoding.UTF8.GetString(Bytes);
    }

    /// <summary>A resource made in code from a text.</summary>
    public TextResource(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text { get; }

    public override string ToString() => Text;
}
