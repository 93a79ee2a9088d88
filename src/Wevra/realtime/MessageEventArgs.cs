namespace Wevra.Wdk.Services.Vroon;

/// <summary>One received line, without its line feed.</summary>
public class MessageEventArgs : EventArgs
{
    public MessageEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}
