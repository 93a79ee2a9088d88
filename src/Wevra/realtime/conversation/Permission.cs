/*
 * Combinable bits, sent as lower-case names when a conversation is created.
 */
namespace Wevra.Wdk.Services.Conversation;

[Flags]
public enum Permission
{
    Read = 1,
    Write = 2,
    Delete = 4,
    Grant = 8,
    Revoke = 16,
}
