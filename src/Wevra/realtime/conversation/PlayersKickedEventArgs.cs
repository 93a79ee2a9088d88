/*
 * Event data naming the players removed from a conversation and when. The sequence is stored
 * without being enumerated, so a lazy one runs again for each reader.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class PlayersKickedEventArgs : EventArgs
{
    public readonly string? ConversationId;
    public readonly IEnumerable<Pid> KickedPlayers;
    public readonly DateTime TimeKicked;

    public PlayersKickedEventArgs(string? conversationId, IEnumerable<Pid> kickedPlayers, DateTime timeKicked)
    {
        ConversationId = conversationId;
        KickedPlayers = kickedPlayers;
        TimeKicked = timeKicked;
    }
}
