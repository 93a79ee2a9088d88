using LocalBackend.Tests.Conversation;

namespace LocalBackend.Tests.PlayerServices;

/// <summary>A backend on disk with a player-services client and a conversation client on app 42, closed before it.</summary>
public abstract class PlayerServicesOnDisk : BackendOnDisk
{
    protected PlayerServicesOnDisk(string name, TimeSpan timeout)
        : base(name)
    {
        Client = new PlayerServiceClient(() => Server, timeout);
        Conversations = new ConversationClient(() => Server, "42");
    }

    protected PlayerServiceClient Client { get; }

    protected ConversationClient Conversations { get; }

    protected override void Dispose(bool disposing)
    {
        Client.Dispose();
        Conversations.Dispose();
        base.Dispose(disposing);
    }
}
