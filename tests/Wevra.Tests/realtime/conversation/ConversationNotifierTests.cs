/*
 * Feeds raw pushed lines into a realtime client and checks which typed events
 * VroonConversationNotifier raises and what it logs. Push wraps a JSON text in the transport's
 * line format, the client hands it to the notifier, and SubscribeAll records the events as short
 * strings in _events. Tests that look at one event's data attach their own handler instead,
 * because whether anyone is subscribed changes what the notifier does with a message. Handlers
 * must be attached before Push, since events are not replayed.
 */
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Wevra.Wdk.Services.Conversation.Vroon;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>The notifier on a realtime client whose transport the test scripts: each pushed line becomes one typed event.</summary>
public sealed class ConversationNotifierTests : LoggingTest
{
    private readonly ClientScope _scope = new();
    private readonly VroonConversationNotifier _notifier;
    /// <summary>
    /// Stays empty until SubscribeAll has been called, so an empty list proves nothing in a test
    /// that skips it. xUnit creates a new instance for each test, which keeps entries from leaking
    /// between them.
    /// </summary>
    private readonly List<string> _events = new();

    public ConversationNotifierTests()
    {
        // Attached before the connection is brought up, so the notifier is in place for the first
        // line a test pushes.
        _notifier = new VroonConversationNotifier(_scope.Client);
        _scope.Connected();
    }

    public override void Dispose()
    {
        // Torn down in the reverse order of construction: the notifier holds a handler on the
        // scope's client, so it goes before the scope, and the log capture of the base class goes
        // last. Dispose_RemovesTheHandler has already disposed the notifier by this point, so a
        // second call must be harmless.
        _notifier.Dispose();
        _scope.Dispose();
        base.Dispose();
    }

    /// <summary>Each kind, the event it raises and that event's conversation, player and time as text.</summary>
    public static TheoryData<string, string> Kinds() => new()
    {
        { "message", "ChatMessageReceived c1 42 60" },
        { "editConversation", "ConversationEdited c1 42 60" },
        { "invite", "InvitationReceived c1 42 60" },
        { "cancelInvite", "InvitationCancelled c1 42 60" },
        { "accept", "InvitationAccepted c1 42 60" },
        { "decline", "InvitationDeclined c1 42 60" },
        { "removedPlayersFromChat", "PlayersKicked c1 - 60" },
        { "removePlayer", "CurrentPlayerKicked c1 - 60" },
        { "joinConversation", "PlayerSubscribed c1 42 60" },
        { "leaveConversation", "PlayerUnsubscribed c1 42 60" },
        { "create", "ConversationCreated c1 42 60" },
        { "delete", "ConversationDeleted c1 42 60" },
        { "like", "ConversationLiked c1 42 60" },
        { "unlike", "ConversationUnliked c1 42 60" },
        { "deleteMessage", "MessageDeleted c1 42 60" },
        { "editMessage", "MessageEdited c1 42 60" },
        { "blockUsers", "UsersBlocked c1 42 60" },
        { "unblockUsers", "UsersUnblocked c1 42 60" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_RaisesItsOneEvent(string type, string expected)
    {
        // All the events are recorded, not just the expected one, so a kind that raised a second
        // or a wrong event would fail the Single below.
        SubscribeAll();

        Push("{\"type\": \"" + type + "\", \"conversationID\": \"c1\", \"actor\": \"42\", \"timestamp\": 60}");

        Assert.Equal(expected, Assert.Single(_events));
    }

    [Fact]
    public void Like_CarriesTheConversationThePlayerAndTheTime()
    {
        ConversationLikedEventArgs? liked = null;
        object? sender = null;
        _notifier.ConversationLiked += (s, e) => (sender, liked) = (s, e);

        Push("{\"type\": \"like\", \"conversationID\": \"c1\", \"actor\": \"42\", \"timestamp\": 60}");

        Assert.Same(_notifier, sender);
        // The timestamp counts seconds since 1970, so 60 becomes one minute past midnight, in UTC.
        Assert.Equal(("c1", new Pid(42), new DateTime(1970, 1, 1, 0, 1, 0, DateTimeKind.Utc)), (liked!.ConversationId, liked.Pid, liked.Timestamp));
    }

    /// <summary>
    /// Kinds are matched by exact case: "like" raises an event and "Like" does not. The null row
    /// leaves the type member out altogether.
    /// </summary>
    [Theory]
    [InlineData("Like")]
    [InlineData(null)]
    public void UnknownKind_RaisesNothing_AndIsLogged(string? type)
    {
        SubscribeAll();

        Push("{" + (type is null ? "" : "\"type\": \"" + type + "\", ") + "\"conversationID\": \"c1\", \"actor\": \"42\"}");

        Assert.Empty(_events);
        // For the null row, joining null adds nothing, so the line just has to start with the
        // fixed text.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Unkown conversation notification type: " + type, StringComparison.Ordinal));
    }

    [Fact]
    public void WrappedNotification_IsProcessedAsItsInnerObject_AtTheCurrentTime()
    {
        SubscribeAll();

        // The real notification sits one level down under "msg". It has no timestamp, so the event
        // takes the scope's current time, ClientScope.Start.
        Push("{\"msg\": {\"type\": \"create\", \"conversationID\": \"c2\", \"actor\": \"7\"}}");

        Assert.Equal("ConversationCreated c2 7 " + (ClientScope.Start - DateTime.UnixEpoch).TotalSeconds, Assert.Single(_events));
    }

    /// <summary>
    /// A missing actor does not stop the event: it goes out with player 0, and the error line is
    /// the sign that this id was not sent by the server.
    /// </summary>
    [Fact]
    public void MissingSender_IsLoggedOnce_AndTheEventCarriesPlayerZero()
    {
        SubscribeAll();

        Push("{\"type\": \"joinConversation\", \"conversationID\": \"c1\", \"timestamp\": 60}");

        Assert.Equal("PlayerSubscribed c1 0 60", Assert.Single(_events));
        Assert.Equal(
            "The conversation service sent us a notification with no sender PID.  Using default(Pid), which may cause issues elsewhere.",
            Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error).Message);
    }

    /// <summary>
    /// An actor that is present but null is treated more harshly than a missing one. Reading it
    /// throws, no event is raised, and the client catches the exception and logs it, so the test
    /// looks for the text in the line's Exception and not in its Message.
    /// </summary>
    [Fact]
    public void NullActor_EndsTheNotification_AndTheClientLogsIt()
    {
        SubscribeAll();

        Push("{\"type\": \"like\", \"conversationID\": \"c1\", \"actor\": null}");

        Assert.Empty(_events);
        var line = Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("The value for actor in the dictionary was null.", line.Exception!.Message);
    }

    [Fact]
    public void RemovedPlayers_WithoutActor_TakeTheSenderFromTheList_WhichGivesPlayerZero()
    {
        PlayersKickedEventArgs? kicked = null;
        _notifier.PlayersKicked += (_, e) => kicked = e;

        // There is no actor, and the wid member holds a list instead of a single id, so no sender
        // can be read from it and the kicker becomes 0. The null entry is skipped, which leaves
        // players 5 and 6.
        Push("{\"type\": \"removedPlayersFromChat\", \"conversationID\": \"c1\", \"wid\": [\"5\", null, \"6\"]}");

        Assert.Equal(new[] { new Pid(5), new Pid(6) }, kicked!.KickedPlayers);
        // One line is logged for each kicked player, so two players give two lines.
        Assert.Equal(2, Capture.Lines.Count(l => l.Message.StartsWith("Player kicked from chat: conversation ID = c1, kicker = 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void Message_IsBuiltFromTheNotification()
    {
        Message? message = null;
        _notifier.ChatMessageReceived += (_, e) => message = e.Message;

        // Several members are odd on purpose: there is no message id, the text is a number, and
        // one translation is null.
        Push("""
            {"type": "message", "conversationID": "c1", "actor": "42", "text": 12, "language": "en", "meta": {"k": "v"},
             "translations": {"fr": "salut", "de": null}}
            """);

        // A missing message id gives -1, and a text that is not a string gives null instead of
        // "12".
        Assert.Equal((-1L, (string?)null, new Pid(42), "en"), (message!.MessageId, message.Text, message.Pid, message.Language));
        Assert.Equal("v", message.Meta!["k"]);
        Assert.Null(message.Visibility);
        // The null "de" entry is dropped and logged, and "fr" is kept.
        Assert.Equal("salut", Assert.Single(message.Translations!).Value);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Info && l.Message == "The translation value for language de is null. Ignoring.");
    }

    /// <summary>
    /// An absent member, an empty object and a value that is not an object all end as null
    /// translations, so a handler has no empty dictionary to expect.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(", \"translations\": {}")]
    [InlineData(", \"translations\": \"fr\"")]
    public void Message_WithoutTranslations_OrWithAnEmptyObject_HasNone(string member)
    {
        Message? message = null;
        _notifier.ChatMessageReceived += (_, e) => message = e.Message;

        Push("{\"type\": \"message\", \"conversationID\": \"c1\", \"actor\": \"42\", \"text\": \"hi\"" + member + "}");

        Assert.Equal("hi", message!.Text);
        Assert.Null(message.Translations);
    }

    [Fact]
    public void Message_WithoutSubscriber_BuildsNothing_AndOnlyTracesIt()
    {
        // The null translation is bait: building the message would log that it was ignored. The
        // absence of that line shows that, with nobody subscribed, the notifier stops after the
        // trace and skips the building work.
        Push("{\"type\": \"message\", \"conversationID\": \"c1\", \"actor\": \"42\", \"translations\": {\"de\": null}}");

        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Trace && l.Message == "Message received: conversation ID = c1, sender = 42");
        Assert.DoesNotContain(Capture.Lines, l => l.Message.StartsWith("The translation value", StringComparison.Ordinal));
    }

    /// <summary>
    /// Valid JSON is not enough, as the array and the string show: the notification must be an
    /// object. The rejected text is repeated in full in the log line.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("\"text\"")]
    public void TextThatIsNoObject_IsLogged_AndDropped(string text)
    {
        SubscribeAll();

        Push(text);

        Assert.Empty(_events);
        Assert.Equal("Ignoring conversation message received that could not be parsed. The JSON could be malformed. Found JSON: " + text,
            Assert.Single(Capture.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Dispose_RemovesTheHandler()
    {
        SubscribeAll();
        // The event handlers stay attached on purpose, so silence afterwards must come from the
        // notifier having left the client.
        _notifier.Dispose();

        Push("{\"type\": \"like\", \"conversationID\": \"c1\", \"actor\": \"42\"}");

        Assert.Empty(_events);
        // The client itself reports that nobody handles this type, which proves that the
        // registration is gone and not merely that the notifier ignores the push.
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message == "Missing handler for type=conversation");
    }

    /// <summary>
    /// Builds the whole line as the transport would receive it. The type in the prefix selects the
    /// handler, and everything after "msg:" is passed on as the notification, even when it is not
    /// JSON.
    /// </summary>
    private void Push(string message) => _scope.Transport.Receive("ipub type:conversation msg:" + message);

    private void SubscribeAll()
    {
        // Writes "name conversation player seconds", with "-" where the event has no single
        // player. For example, a like from player 42 at 60 becomes "ConversationLiked c1 42 60".
        void Add(string name, string? conversation, Pid? pid, DateTime time) =>
            _events.Add(name + " " + conversation + " " + (pid?.ToString() ?? "-") + " " + (time - DateTime.UnixEpoch).TotalSeconds);

        var n = _notifier;
        n.ChatMessageReceived += (_, e) => Add("ChatMessageReceived", e.ConversationId, e.Message.Pid, e.Message.CreationTime);
        n.ConversationEdited += (_, e) => Add("ConversationEdited", e.ConversationId, e.Editor, e.TimeChanged);
        n.InvitationReceived += (_, e) => Add("InvitationReceived", e.Invitation.ConversationId, e.Invitation.Sender, e.Invitation.Timestamp);
        n.InvitationCancelled += (_, e) => Add("InvitationCancelled", e.Invitation.ConversationId, e.Invitation.Sender, e.Invitation.Timestamp);
        // The actor is the sender of an invitation that is received or cancelled, but the receiver
        // of one that is accepted or declined, so the player is read from a different property
        // here.
        n.InvitationAccepted += (_, e) => Add("InvitationAccepted", e.Invitation.ConversationId, e.Invitation.Receiver, e.Invitation.Timestamp);
        n.InvitationDeclined += (_, e) => Add("InvitationDeclined", e.Invitation.ConversationId, e.Invitation.Receiver, e.Invitation.Timestamp);
        // Both kick events pass null for the player, since their arguments are read for the
        // conversation and the time alone; this gives the "-" in Kinds.
        n.PlayersKicked += (_, e) => Add("PlayersKicked", e.ConversationId, null, e.TimeKicked);
        n.CurrentPlayerKicked += (_, e) => Add("CurrentPlayerKicked", e.ConversationId, null, e.TimeKicked);
        n.PlayerSubscribed += (_, e) => Add("PlayerSubscribed", e.ConversationId, e.Pid, e.TimeStamp);
        n.PlayerUnsubscribed += (_, e) => Add("PlayerUnsubscribed", e.ConversationId, e.Pid, e.TimeStamp);
        n.ConversationCreated += (_, e) => Add("ConversationCreated", e.ConversationId, e.Pid, e.Timestamp);
        n.ConversationDeleted += (_, e) => Add("ConversationDeleted", e.ConversationId, e.Pid, e.Timestamp);
        n.ConversationLiked += (_, e) => Add("ConversationLiked", e.ConversationId, e.Pid, e.Timestamp);
        n.ConversationUnliked += (_, e) => Add("ConversationUnliked", e.ConversationId, e.Pid, e.Timestamp);
        // Deleted and edited messages carry their player and time inside the Message, like a newly
        // received one, and not on the event itself.
        n.MessageDeleted += (_, e) => Add("MessageDeleted", e.ConversationId, e.Message.Pid, e.Message.CreationTime);
        n.MessageEdited += (_, e) => Add("MessageEdited", e.ConversationId, e.Message.Pid, e.Message.CreationTime);
        n.UsersBlocked += (_, e) => Add("UsersBlocked", e.ConversationId, e.Pid, e.Timestamp);
        n.UsersUnblocked += (_, e) => Add("UsersUnblocked", e.ConversationId, e.Pid, e.Timestamp);
    }
}
