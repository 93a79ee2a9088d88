namespace Wevra.Authentication;

/// <summary>The error value of a verification, with an optional message.</summary>
public class VerifyErrorInfo
{
    public VerifyErrorInfo(VerifyError error)
        : this(error, null)
    {
    }

    public VerifyErrorInfo(VerifyError error, string? message)
    {
        Error = error;
        ErrMesg = message;
    }

    public VerifyError Error { get; }

    public string? ErrMesg { get; }

    public override string ToString() => "VerifyError: " + Error + ", Message: " + ErrMesg;
}
