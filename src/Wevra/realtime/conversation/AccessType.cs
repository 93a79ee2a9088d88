/*
 * Numbers the access kinds explicitly; an unset value reads as Public.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum AccessType
{
    Public = 0,
    Private = 1,
    Moderated = 2,
}
