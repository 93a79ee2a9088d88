/*
 * Builds push messages in two steps: callers fill the mutable Builder, and Build passes it to the
 * private constructor, which copies its fields into get-only properties. ToDictionary then extends
 * the base class's message with the push-specific sections.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>A templated push message with extra data and per-platform options.</summary>
public class PushNotificationParameters : BasicNotificationParameters
{
    private PushNotificationParameters(Builder builder)
        : base(builder.TemplateId, builder.TemplateParameters, builder.Locale)
    {
        // Copies references, not contents: a change to the builder's ExtraData dictionary after
        // Build still shows in the built message.
        ExtraData = builder.ExtraData;
        AmazonOptions = builder.AmazonOptions;
        AndroidOptions = builder.AndroidOptions;
        IOSOptions = builder.IOSOptions;
    }

    public Dictionary<string, string>? ExtraData { get; }

    public PnOptionsAmazon? AmazonOptions { get; }

    public PnOptionsAndroid? AndroidOptions { get; }

    public PnOptionsIOS? IOSOptions { get; }

    public override Dictionary<string, object> ToDictionary(Pid? recipient)
    {
        // The base message comes first and is extended in place. A section whose value is null
        // gets no key at all, so unset platforms are absent and not sent as null.
        var message = base.ToDictionary(recipient);
        if (ExtraData is not null) message["extra"] = ExtraData;
        if (AndroidOptions is not null) message["android"] = AndroidOptions.ToDictionary();
        if (IOSOptions is not null) message["ios"] = IOSOptions.ToDictionary();
        if (AmazonOptions is not null) message["amazon"] = AmazonOptions.ToDictionary();
        return message;
    }

    /// <summary>
    /// The new modifier hides the builder inherited from the base class, so
    /// PushNotificationParameters.Builder yields push parameters.
    /// </summary>
    public new class Builder
    {
        public int TemplateId;
        public Dictionary<string, object>? TemplateParameters;
        public Dictionary<string, string>? ExtraData;
        public PnOptionsAmazon? AmazonOptions;
        public PnOptionsAndroid? AndroidOptions;
        public PnOptionsIOS? IOSOptions;
        public string? Locale;

        public Builder(int templateId)
        {
            TemplateId = templateId;
        }

        public PushNotificationParameters Build() => new(this);
    }
}
