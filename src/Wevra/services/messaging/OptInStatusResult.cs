namespace Wevra.Wdk.Services.Messaging;

/// <summary>The player's e-mail opt-in for this app.</summary>
public class OptInStatusResult
{
    public OptInStatusResult(bool optIn)
    {
        OptIn = optIn;
    }

    public bool OptIn { get; }
}
