namespace Wevra.Metrics.Analytics;

/// <summary>The histogram a frame belongs to: its game phase and user data, ordered by phase value, then user data.</summary>
public readonly struct FrameKey : IComparable<FrameKey>, IEquatable<FrameKey>
{
    public FrameKey(GamePhase phase, string? userData)
    {
        Phase = phase;
        UserData = userData ?? string.Empty;
    }

    public GamePhase Phase { get; }

    public string UserData { get; }

    public int CompareTo(FrameKey other)
    {
        var byPhase = (int)Phase - (int)other.Phase;
        return byPhase != 0 ? byPhase : string.CompareOrdinal(UserData, other.UserData);
    }

    public bool Equals(FrameKey other) => Phase == other.Phase && string.Equals(UserData, other.UserData, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is FrameKey other && Equals(other);

    public override int GetHashCode() => Phase.GetHashCode() ^ (UserData ?? string.Empty).GetHashCode();
}
