/*
 * Failure codes for listing subscribed conversations, numbered down from -1.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum SubscribedConversationsError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}
