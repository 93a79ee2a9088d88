namespace Wevra.Wdk.Services.LeaderboardV2;

/// <summary>A leaderboard's name; its text, or "not set", is the path segment and the reply key.</summary>
public readonly struct LeaderboardId
{
    public const string NotSet = "not set";

    private readonly string? lid;

    public LeaderboardId(string? lid)
    {
        this.lid = lid;
    }

    public string? Value => lid;

    public override string ToString() => lid ?? NotSet;

    public override bool Equals(object? obj) => obj is LeaderboardId other && string.Equals(lid, other.lid, StringComparison.Ordinal);

    /// <summary>An id without text has no hash.</summary>
    public override int GetHashCode() => lid!.GetHashCode(StringComparison.Ordinal);

    public static bool operator ==(LeaderboardId left, LeaderboardId right) => left.Equals(right);

    public static bool operator !=(LeaderboardId left, LeaderboardId right) => !left.Equals(right);
}
