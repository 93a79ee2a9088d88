/*
 * Runs conversation operations for a host and a guest against one local backend and checks both
 * the direct reply and what is pushed to the other player. The constructor builds two `Party`
 * objects, and building one blocks until its realtime session is up, so both are listening before
 * a test body starts. A test awaits an operation with `Run`, then steps frames with `StepUntil`
 * until the other party's event list holds the expected entry. The steps inside a test depend on
 * each other, since they share one conversation and its state on the backend.
 */
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Wevra.Wdk.Services.Conversation.Vroon;
using Wevra.Wdk.Services.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>
/// Two players on the local backend, each with a conversation package whose notifier listens on its own realtime
/// session: what one does reaches the other as a pushed "conversation" line.
/// </summary>
public sealed class ConversationOverBackendTests : ConversationTest
{
    private readonly Party _host;
    private readonly Party _guest;

    public ConversationOverBackendTests()
    {
        _host = new Party(this, Scope.Client, Player);
        // The host reuses the base class's client and account. The guest needs a second account
        // and its own client, but shares the web client and settings, so both talk to the same
        // backend.
        var install = Scope.Server.IdentityStore.CreateAccount(BackendScope.AppId, null);
        var client = new ServiceClient(Scope.WebClient, Scope.Settings);
        var session = BackendScope.SessionWithToken(install.Token);
        session.SetPlayerId(new Pid(install.PlayerId));
        // The session has to be set before the `Party` is built, because its constructor reads the
        // token from `client.Session`.
        client.SetSession(session);
        _guest = new Party(this, client, new Pid(install.PlayerId));
    }

    public override void Dispose()
    {
        // Parties go first, because the base call tears down the scope with the server and
        // dispatcher they use. The guest's client was created here and is disposed here, while the
        // host's client belongs to the scope.
        _guest.Dispose();
        _guest.Client.Dispose();
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Conversation_CreatedJoinedMessagedAndLeft_ReachesTheOtherPlayerOverTheRealtimeChannel()
    {
        var created = Run(_host.Service.Create(new CreateParameters.Builder { ConversationId = "lobby", MetaData = new Dictionary<string, object> { ["topic"] = "words" } }
            .Build()));
        Assert.True(created.IsSuccessful, created.ToString());
        Assert.Equal((_host.Player, "words"), (created.SuccessValue.Creator, created.SuccessValue.Meta["topic"]));

        var joined = Run(_guest.Service.Join(new JoinParameters.Builder("lobby").Build()));
        Assert.True(joined.IsSuccessful, joined.ToString());
        // Both sides are sorted, so the check does not depend on the order of the subscriber
        // dictionary.
        Assert.Equal(new[] { _host.Player, _guest.Player }.Order(), joined.SuccessValue.Subscribers.Keys.Order());
        // `Run` only waits for the guest's reply. The push to the host travels separately and may
        // come later, so frames are stepped until it is recorded.
        Scope.StepUntil(() => _host.Joined.Count == 1);
        Assert.Equal(("lobby", _guest.Player), (_host.Joined[0].ConversationId, _host.Joined[0].Pid));

        var sent = Run(_host.Service.Message(new MessageParameters.Builder("lobby", "hello there", "en").Build()));
        Assert.True(sent.IsSuccessful, sent.ToString());
        Assert.Equal((1L, "hello there", _host.Player), (sent.SuccessValue!.MessageId, sent.SuccessValue.Text, sent.SuccessValue.Pid));
        Scope.StepUntil(() => _guest.Messages.Count == 1);
        var pushed = _guest.Messages[0];
        Assert.Equal(("lobby", 1L, "hello there", _host.Player), (pushed.ConversationId, pushed.Message.MessageId, pushed.Message.Text, pushed.Message.Pid));
        // Checked once the guest has the push: by then the sender has received no copy of its own
        // message.
        Assert.Empty(_host.Messages);

        // The guest has one unread message, id 1. After `MarkRead` the second read, which asks
        // only for the unread part, gives 0.
        var read = Run(_guest.Service.Get(new GetParameters.Builder("lobby") { FilterAttributes = FilterAttribute.Messages | FilterAttribute.Unread }.Build()));
        Assert.Equal((1L, "hello there"), (read.SuccessValue.UnreadMessages, Assert.Single(read.SuccessValue.Messages).Text));
        Assert.True(Run(_guest.Service.MarkRead("lobby", 1, 0)).IsSuccessful);
        var afterRead = Run(_guest.Service.Get(new GetParameters.Builder("lobby") { FilterAttributes = FilterAttribute.Unread }.Build()));
        Assert.Equal(0L, afterRead.SuccessValue.UnreadMessages);

        Assert.True(Run(_guest.Service.Unsubscribe("lobby")).IsSuccessful);
        Scope.StepUntil(() => _host.Left.Count == 1);
        Assert.Equal(("lobby", _guest.Player), (_host.Left[0].ConversationId, _host.Left[0].Pid));
    }

    [Fact]
    public void Invitation_SentAcceptedAndAnsweredTwice_ArrivesAndThenHasNoInvite()
    {
        Assert.True(Run(_host.Service.Create(new CreateParameters.Builder { ConversationId = "club", AccessType = AccessType.Private }.Build())).IsSuccessful);
        // Joining a private conversation without an invitation is refused, which shows that the
        // later success comes from the invitation.
        Assert.Equal(JoinConversationError.ReadAccessDenied, Run(_guest.Service.Join(new JoinParameters.Builder("club").Build())).ErrorValue);

        var invited = Run(_host.Service.Invite("club", [_guest.Player]));
        Assert.Equal(new[] { _guest.Player }, invited.SuccessValue.InviteSentPids);
        Scope.StepUntil(() => _guest.Invitations.Count == 1);
        Assert.Equal(("club", _host.Player), (_guest.Invitations[0].ConversationId, _guest.Invitations[0].Sender));
        Assert.Equal("club", Assert.Single(Run(_guest.Service.GetIncomingPendingInvites()).SuccessValue).ConversationId);

        Assert.True(Run(_guest.Service.AcceptInvite("club")).IsSuccessful);
        Scope.StepUntil(() => _host.Accepted.Count == 1);
        Assert.Equal(_guest.Player, _host.Accepted[0].Receiver);
        // Accepting used up the invitation, so answering it again, even with a decline, finds
        // none.
        Assert.Equal(RespondToInviteError.NoInvite, Run(_guest.Service.DeclineInvite("club")).ErrorValue);
        Assert.Equal(ConversationReadError.ConversationDoesNotExist, Run(_guest.Service.Subscribe("nowhere")).ErrorValue);
    }

    /// <summary>One player: its backend client, a realtime session and the conversation package, recording what its notifier raises.</summary>
    private sealed class Party : IDisposable
    {
        private readonly VroonPackage _realtime;
        private readonly ConversationPackage _package;

        public Party(ConversationOverBackendTests test, ServiceClientBase client, Pid player)
        {
            Client = client;
            Player = player;
            var scope = test.Scope;
            var settings = new VroonSettings.Builder { Host = scope.Server.Realtime.Host, Port = scope.Server.Realtime.Port }.Build();
            _realtime = new VroonPackage(new FixedServicesCommon(client, scope.Settings), scope.Dispatcher, settings);
            var notifier = new VroonConversationNotifier(_realtime.Client!);
            _package = new ConversationPackage(new FixedServicesCommon(client, scope.Settings), notifier);
            // Handlers are attached before the session is established, so nothing pushed after
            // sign-in can be missed. They only append to lists, which the tests poll between
            // frames.
            notifier.PlayerSubscribed += (_, e) => Joined.Add(e);
            notifier.PlayerUnsubscribed += (_, e) => Left.Add(e);
            notifier.ChatMessageReceived += (_, e) => Messages.Add(e);
            notifier.InvitationReceived += (_, e) => Invitations.Add(e.Invitation);
            notifier.InvitationAccepted += (_, e) => Accepted.Add(e.Invitation);
            var sessions = 0;
            _realtime.Client!.SessionEstablished += (_, _) => sessions++;
            // Signs in with the token of the client's own session, so pushes arrive for the same
            // account that makes the service calls. `EstablishSession` only starts the work; the
            // next line steps frames until the event confirms it.
            Assert.True(_realtime.Client.EstablishSession(client.Session!.Token, Snid.WisGameAccount, BackendScope.AppId));
            scope.StepUntil(() => sessions == 1);
        }

        public ServiceClientBase Client { get; }

        public Pid Player { get; }

        public ConversationServiceBase Service => _package.Service!;

        public List<ConversationJoinEventArgs> Joined { get; } = new();

        public List<ConversationLeaveEventArgs> Left { get; } = new();

        public List<ConversationMessageEventArgs> Messages { get; } = new();

        public List<IncomingInvitation> Invitations { get; } = new();

        public List<OutgoingInvitation> Accepted { get; } = new();

        public void Dispose()
        {
            // The conversation package goes before the realtime package its notifier listens on.
            // The client is left to whoever passed it in.
            _package.Dispose();
            _realtime.Dispose();
        }
    }
}
