namespace Wevra.Wdk.Services.Vroon;

/// <summary>An error of the realtime channel, usable as event data.</summary>
public class VroonError : EventArgs
{
    public static readonly VroonError ClientDisposed = new(ErrorCode.ClientDisposed, "Vroon client has been disposed");
    public static readonly VroonError TransportStateIncorrect = new(ErrorCode.TransportStateIncorrect, "Invalid transport state");
    public static readonly VroonError CreateSessionMaxAttempsReached = new(ErrorCode.CreateSessionMaxAttempsReached,
        "Reached max number of attempts to create a session");

    public VroonError(ErrorCode code, string? message)
    {
        Code = code;
        Message = message;
    }

    public ErrorCode Code { get; }

    public string? Message { get; }

    /// <summary>The code by member name when it has one, else as a number.</summary>
    public override string ToString() => "code=" + Code + " message=\"" + Message + "\"";
}
