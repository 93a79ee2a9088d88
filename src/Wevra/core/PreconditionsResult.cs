namespace Wevra.Core.ErrorHandling;

/// <summary>Outcome of one check: no message when it passed, else the whole failure line. Converts to bool.</summary>
public readonly struct PreconditionsResult
{
    public PreconditionsResult(string? errorMessage)
    {
        ErrorMessage = errorMessage;
    }

    public string? ErrorMessage { get; }

    public static implicit operator bool(PreconditionsResult result) => result.ErrorMessage is null;

    public override string ToString() => ErrorMessage ?? string.Empty;
}
