using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

/// <summary>One count as the track service received it.</summary>
public sealed record CountCall(string Counter, long? Value, Taxonomy? Taxonomy, string? Attribute, bool? SampleByUser,
    double? SampleRate, DateTime? OverrideFromTime, string? OverrideAppId);
