namespace Wevra.Wdk.Services.Conversation;

/// <summary>The conversation package: the conversation service and its notifier.</summary>
public abstract class ConversationPackageBase
{
}
