namespace LocalBackend.Access;

/// <summary>
/// Endpoints whose credential is in the headers: the server asks them before it reads a body, so a caller without a
/// credential is refused without its body being taken in.
/// </summary>
public interface IGuardedEndpoints
{
    /// <summary>The refusal of a request to one of these paths whose credential fails; null when it passes or the path is not theirs.</summary>
    ScriptedAnswer? Refusal(RecordedRequest request);
}
