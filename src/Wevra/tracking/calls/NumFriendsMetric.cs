namespace Wevra.Wdk.Services.Track;

/// <summary>What a num-friends call counts.</summary>
public enum NumFriendsMetric
{
    NumNeighbor = 0,
    NumSnFriends = 1,
    NumFriendsWithApp = 2,
    NumNonFriendNeighbors = 3,
}
