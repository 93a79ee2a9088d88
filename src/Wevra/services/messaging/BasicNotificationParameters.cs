/*
 * Holds the content of one templated message and turns it into the object that the send calls
 * serialize. Instances are made through Builder or a derived class, since the constructor is
 * protected; overriding ToDictionary lets a derived type change what is sent.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>A templated message: the server-side template, its parameters and a locale.</summary>
public class BasicNotificationParameters
{
    protected BasicNotificationParameters(int templateId, Dictionary<string, object>? templateParameters, string? locale)
    {
        TemplateId = templateId;
        TemplateParameters = templateParameters;
        Locale = locale;
    }

    public int TemplateId { get; }

    /// <summary>
    /// The caller's dictionary is kept by reference, so changes made to it before the send also
    /// reach the message.
    /// </summary>
    public Dictionary<string, object>? TemplateParameters { get; }

    public string? Locale { get; }

    /// <summary>One message's object; "wid" names the recipient only in a batch.</summary>
    public virtual Dictionary<string, object> ToDictionary(Pid? recipient)
    {
        // Optional parts are left out when null; an empty locale or an empty parameter dictionary
        // is still sent.
        var message = new Dictionary<string, object> { ["template_id"] = TemplateId };
        if (TemplateParameters is not null) message["params"] = TemplateParameters;
        if (Locale is not null) message["locale"] = Locale;
        // The single send passes null because its path already names the recipient.
        if (recipient is { } pid) message["wid"] = pid.ToString();
        return message;
    }

    public class Builder
    {
        public int TemplateId;
        public Dictionary<string, object>? TemplateParameters;
        public string? Locale;

        public Builder(int templateId)
        {
            TemplateId = templateId;
        }

        public BasicNotificationParameters Build() => new(TemplateId, TemplateParameters, Locale);
    }
}
