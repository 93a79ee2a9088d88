namespace Wevra.Wdk.Services.Conversation;

/// <summary>Why a message is hidden from its reader.</summary>
public enum MessageVisibility
{
    MessageHidden = 0,
    MessageBlocked = 1,
    UserHidden = 2,
    UserBlocked = 3,
    UserIgnored = 4,
}
