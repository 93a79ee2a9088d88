namespace Platform.Ads;

/// <summary>One call made to the ads SDK: its name, the unit it named (null when none) and its other arguments in order.</summary>
public sealed record AdsCall(string Method, string? AdUnitId, object?[] Arguments)
{
    public override string ToString() => Method + "(" + AdUnitId + (Arguments.Length > 0 ? ", " + string.Join(", ", Arguments) : "") + ")";
}
