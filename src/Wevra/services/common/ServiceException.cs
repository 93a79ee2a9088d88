namespace Wevra.Wdk.Services.Common;

/// <summary>An error the backend reported; nothing in the kit throws it.</summary>
public class ServiceException : Exception
{
    public ServiceException(string? category, string? msg, Dictionary<string, string>? responseHeaders)
        : base("Service error: " + category + " - " + msg)
    {
        ErrorCategory = category;
        ServiceMessage = msg;
        ResponseHeaders = responseHeaders;
    }

    public string? ErrorCategory { get; }

    public string? ServiceMessage { get; }

    public Dictionary<string, string>? ResponseHeaders { get; }
}
