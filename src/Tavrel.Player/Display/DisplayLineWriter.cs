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

    public override void Write(char value)
    {
        _echo.Write(value);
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
