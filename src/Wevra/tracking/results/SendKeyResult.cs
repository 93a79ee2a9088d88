using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>The send key the backend built, or the call's error.</summary>
public class SendKeyResult : Result
{
    public SendKeyResult(string? sendKey)
    {
        SendKey = sendKey;
    }

    public SendKeyResult(ErrorInfo? error)
        : base(error)
    {
    }

    /// <summary>May be absent even on success.</summary>
    public string? SendKey { get; }
}
