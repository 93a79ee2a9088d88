/*
 * Combinable bits that a conversation read sends as names with a lower-case first letter, such as
 * blockedUsers.
 */
namespace Wevra.Wdk.Services.Conversation;

/// <summary>What a conversation read includes.</summary>
[Flags]
public enum FilterAttribute
{
    Subscribers = 1,
    Likes = 2,
    Readers = 4,
    BlockedUsers = 8,
    HiddenUsers = 16,
    Messages = 32,
    Unread = 64,
    Meta = 128,
    Creator = 256,
    Translations = 512,
}
