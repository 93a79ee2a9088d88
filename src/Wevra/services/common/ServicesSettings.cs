using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>What every backend call needs besides its own arguments. Immutable; made with <see cref="Builder"/>.</summary>
public partial class ServicesSettings
{
    public const string DefaultServiceUrl = "https://services.wevra.example/";
    public const uint DefaultMinimumCompressionLength = 512;
    public static readonly TimeSpan DefaultServiceTimeoutTimeSpan = TimeSpan.FromSeconds(10);

    /// <summary>A second way to make settings; nothing in the kit calls it. <paramref name="compressPayloads"/> has no effect.</summary>
    public ServicesSettings(string? wevraAppId, string? serviceUrl, float serviceTimeout, bool compressPayloads, uint? minimumCompressionLength)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(wevraAppId, "wevraAppId");
        checks.NotNull(serviceUrl, "serviceUrl");
        checks.True(serviceTimeout >= 0f, "serviceTimeout >= 0f");
        if (!checks.IsSuccessful)
        {
            MinimumCompressionLength = DefaultMinimumCompressionLength;
            return;
        }

        WevraAppId = wevraAppId;
        WevraServiceUrl = serviceUrl;
        ServiceTimeoutTimeSpan = TimeSpan.FromSeconds(serviceTimeout);
        MinimumCompressionLength = minimumCompressionLength;
    }

    private ServicesSettings(Builder builder)
    {
        WevraAppId = builder.WevraAppId;
        WevraServiceUrl = builder.WevraServiceUrl;
        ServiceTimeoutTimeSpan = builder.ServiceTimeoutTimeSpan;
        ThreadDispatcher = builder.ThreadDispatcher;
        MinimumCompressionLength = builder.MinimumCompressionLength;
        MaxAnswerBytes = builder.MaxAnswerBytes is > 0 ? builder.MaxAnswerBytes : null;
    }

    /// <summary>The value of the "app-id" header of every call.</summary>
    public string? WevraAppId { get; }

    /// <summary>The base URL; a call's URL is this followed by the call's path.</summary>
    public string? WevraServiceUrl { get; }

    /// <summary>The outer time-out of one call; zero or less means none.</summary>
    public TimeSpan ServiceTimeoutTimeSpan { get; }

    /// <summary>Where the time-out is timed and reported.</summary>
    public ThreadDispatcherBase? ThreadDispatcher { get; }

    /// <summary>Bodies of at least this many bytes are compressed; absent means never.</summary>
    public uint? MinimumCompressionLength { get; }

    /// <summary>The most bytes a call's answer may bring, a longer one being no answer; absent means the web client's own cap.</summary>
    public long? MaxAnswerBytes { get; }

    public float ServiceTimeout => (float)ServiceTimeoutTimeSpan.TotalSeconds;

    /// <summary>These settings with another cap on an answer's body, for a caller whose answers are small.</summary>
    public ServicesSettings WithMaxAnswerBytes(long maxAnswerBytes) => new(new Builder(this) { MaxAnswerBytes = maxAnswerBytes });
}
