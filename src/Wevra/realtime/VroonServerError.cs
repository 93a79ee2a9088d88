namespace Wevra.Wdk.Services.Vroon;

/// <summary>An error line of the server: the code and message, the command it refers to and its payload.</summary>
public class VroonServerError : VroonError
{
    public VroonServerError(ErrorCode code, string? message, string? commandName, string? payload)
        : base(code, message)
    {
        CommandName = commandName;
        Payload = payload;
    }

    public string? CommandName { get; }

    public string? Payload { get; }

    public override string ToString() => base.ToString() + " payload=\"" + Payload + "\"";
}
