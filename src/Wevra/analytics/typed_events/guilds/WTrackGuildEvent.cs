namespace Wevra.Metrics.WTrack;

/// <summary>The common part of every guild event: the guild, the acting player's role and rank, and the environment.</summary>
public abstract class WTrackGuildEvent : WTrackEvent
{
    public const string RoleLeader = "LEADER";
    public const string RoleMember = "MEMBER";
    public const string RoleSystem = "SYSTEM";
    public const string EnvironmentDev = "dev";
    public const string EnvironmentStaging = "staging";
    public const string EnvironmentProduction = "production";

    public long Id { get; set; }

    public string? Role { get; set; }

    public long Rank { get; set; }

    public string? Environment { get; set; }

    public long? ClientDeviceTs { get; set; }
}
