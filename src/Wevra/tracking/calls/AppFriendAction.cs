namespace Wevra.Wdk.Services.Track;

/// <summary>Whether an app friend was added or removed.</summary>
public enum AppFriendAction
{
    Add = 0,
    Remove = 1,
}
