namespace Wevra.Wdk.Services.Conversation;

/// <summary>The conversation package: the conversation service and its notifier.</summary>
public abstract class ConversationPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract ConversationServiceBase? Service { get; }

    public abstract ConversationNotifierBase? Notifier { get; }

    protected abstract void Dispose(bool disposing);
}
