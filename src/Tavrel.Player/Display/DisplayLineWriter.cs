using System.Text;

namespace Tavrel.Player.Display;

/// <summary>
/// A writer whose lines become the page's step lines and are also written to the terminal, so what the terminal
/// mode prints shows beside the picture.
/// </summary>
public sealed class DisplayLineWriter : TextWriter
{
    private readonly DisplayServer _server;
    private readonly TextWriter _echo;
    private readonly StringBuilder _line = new();

    public DisplayLineWriter(DisplayServer server, TextWriter echo)
    {
        _server = server;
        _echo = echo;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void WriteLine(string? value) => Write(value + NewLine);

    // Handed to the terminal as it was given, in one piece: the kit's lines come there from any thread, and one that
    // came between a step's characters would land inside it.
    public override void Write(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        _echo.Write(text);
        foreach (var value in text)
        {
            if (value == '\n')
            {
                _server.PostLine(_line.ToString().TrimEnd('\r'));
                _line.Clear();
            }
            else
            {
                _line.Append(value);
            }
        }
    }
}
