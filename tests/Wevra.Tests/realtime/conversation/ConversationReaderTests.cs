/*
 * Checks how conversation replies are turned into result objects, above all when members are
 * missing, of the wrong type or duplicated. A test queues a JSON reply with `Answer`, calls one
 * service operation through `Run`, and compares the parsed value, error or logged warnings. The
 * reply must be queued before the call, because the backend hands it to the request that follows.
 * Some tests also look at the last request's path or body to pin what was sent.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>The reply readers, fed through the operations by scripted answers.</summary>
public sealed class ConversationReaderTests : ConversationTest
{
    /// <summary>
    /// Stands in for the player's id inside attribute strings, which must be constants, while the
    /// id is known only once the account is created. Tests swap it for `Player` before queueing the
    /// reply.
    /// </summary>
    private const string Me = "{me}";

    /// <summary>
    /// The player's own count is kept apart from the others': with own 3 and others 7 and 5 the
    /// result is 3 and 7. When no other subscriber has a usable count, the second number falls back
    /// to the highest message id, so messages 4 and 9 give 9. A negative count or a string is not
    /// usable, and with no messages either the result is 0.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData(", \"messages\": {\"4\": {}, \"9\": {}}", 0, 9)]
    [InlineData(", \"messages\": {\"9\": {}}, \"unread\": {\"{me}\": 3, \"5\": 7, \"6\": 5}", 3, 7)]
    [InlineData(", \"messages\": {\"9\": {}}, \"unread\": {\"{me}\": 3}", 3, 9)]
    [InlineData(", \"messages\": {\"9\": {}}, \"unread\": {\"5\": -2, \"6\": \"x\"}", 0, 9)]
    public void Conversation_UnreadCounts_AreTheSessionPlayersAndTheLargestOfTheOthers(string members, long unread, long maxOthers)
    {
        Answer("{\"conversationID\": \"c1\"" + members.Replace(Me, Player.ToString(), StringComparison.Ordinal) + "}");

        var conversation = Run(Service.Subscribe("c1")).SuccessValue;

        Assert.Equal((unread, maxOthers), (conversation.UnreadMessages, conversation.MaxUnreadMessagesOtherSubscribers));
    }

    /// <summary>
    /// With a target, "own" means the target: 77's count of 4 is the unread number, and the
    /// signed-in player's 9 falls among the others. The target's id is also sent as `wid`.
    /// </summary>
    [Fact]
    public void Conversation_OnBehalfOfATarget_CountsTheTargetsUnreadMessages()
    {
        UseInternalAuth();
        Answer("{\"conversationID\": \"c1\", \"unread\": {\"77\": 4, \"" + Player + "\": 9}}");

        var conversation = Run(Service.Subscribe("c1", new Pid(77))).SuccessValue;

        Assert.Equal((4L, 9L), (conversation.UnreadMessages, conversation.MaxUnreadMessagesOtherSubscribers));
        Assert.Equal("77", LastBody.GetProperty("wid").GetString());
    }

    /// <summary>
    /// Bad entries are dropped one by one while the rest of the conversation is still read.
    /// Subscriber 6 goes because its time is a string, and message key `x` because it is not a
    /// number. Only the message key logs a warning, as `Assert.Single` shows. Message 15 has no
    /// creation time and gets the epoch.
    /// </summary>
    [Fact]
    public void Conversation_ReadsItsFields_AndSkipsMessageKeysThatAreNotNumbers()
    {
        Answer("""
            {"conversationID": "c1", "snid": 47, "gameID": "app-42", "creator": "5", "creationTime": 60, "modifiedTime": 120.5,
             "subscribers": {"5": 60, "6": "late", "7": 90}, "meta": {"topic": "x"},
             "messages": {"12": {"wid": "5", "text": "hi", "creationTime": 61}, "x": {}, "15": {"wid": "6"}}}
            """);

        var c = Run(Service.Subscribe("c1")).SuccessValue;

        Assert.Equal(("c1", Snid.WisGameAccount, "app-42", new Pid(5)), (c.ConversationId, c.Snid, c.AppId, c.Creator));
        Assert.Equal(TimeUtil.Epoch.AddSeconds(60), c.CreationTime);
        Assert.Equal(TimeUtil.Epoch.AddSeconds(120.5), c.ModifiedTime);
        Assert.Equal(new[] { new Pid(5), new Pid(7) }, c.Subscribers.Keys.OrderBy(p => p.Value));
        Assert.Equal(TimeUtil.Epoch.AddSeconds(90), c.Subscribers[new Pid(7)]);
        Assert.Equal("x", c.Meta["topic"]);
        Assert.Equal(new long[] { 12, 15 }, c.Messages.Select(m => m.MessageId));
        Assert.Equal(("hi", new Pid(5), TimeUtil.Epoch.AddSeconds(61)), (c.Messages[0].Text, c.Messages[0].Pid, c.Messages[0].CreationTime));
        Assert.Equal(TimeUtil.Epoch, c.Messages[1].CreationTime);
        Assert.Equal("Message ID could not be parsed in dictionary key.  Skipping message.  Value: x", Assert.Single(Warnings));
    }

    /// <summary>
    /// Some faults fail the whole reply instead of being skipped. The keys `5` and `05` differ as
    /// text but are the same player id, a message must be an object, and a null unread count is
    /// rejected although a string there is tolerated. The caller gets an `Unknown` error result,
    /// not a thrown exception.
    /// </summary>
    [Theory]
    [InlineData("{\"conversationID\": \"c1\", \"subscribers\": {\"5\": 1, \"05\": 2}}")]
    [InlineData("{\"conversationID\": \"c1\", \"messages\": {\"1\": \"not an object\"}}")]
    [InlineData("{\"conversationID\": \"c1\", \"unread\": {\"5\": null}}")]
    public void Conversation_ThatCannotBeRead_IsAnUnknownError(string reply)
    {
        Answer(reply);

        var result = Run(Service.Subscribe("c1"));

        Assert.Equal(ConversationReadError.Unknown, result.ErrorValue);
        Assert.Equal("An exception occured while parsing the response.", result.ErrorInfo!.Message);
    }

    /// <summary>
    /// Names match regardless of case. An unknown name gives null and one warning, while an absent
    /// member gives null silently, so the warning count is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("\"visibility\": \"userblocked\"", MessageVisibility.UserBlocked, 0)]
    [InlineData("\"visibility\": \"MessageHidden\"", MessageVisibility.MessageHidden, 0)]
    [InlineData("\"visibility\": \"nobody\"", null, 1)]
    [InlineData("\"text\": \"t\"", null, 0)]
    public void Message_Visibility_IsAMemberNameInAnyCase(string member, MessageVisibility? visibility, int warnings)
    {
        Answer("{\"messages\": {\"3\": {" + member + "}}}");

        var message = Run(Service.Message(new MessageParameters.Builder("c1", "t", null).Build())).SuccessValue!;

        Assert.Equal(visibility, message.Visibility);
        Assert.Equal(warnings, Warnings.Count(w => w.StartsWith("Exception when trying to parse message visibility.  Value: nobody.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A missing, empty or non-object `translations` member gives null, not an empty dictionary.
    /// Otherwise null values are dropped and a number is kept, so `fr`, `de` and `n` come out as
    /// `fr=salut;n=2`.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(", \"translations\": {}", null)]
    [InlineData(", \"translations\": \"fr\"", null)]
    [InlineData(", \"translations\": {\"fr\": \"salut\", \"de\": null, \"n\": 2}", "fr=salut;n=2")]
    public void Message_Translations_KeepTheMembersWithAValue(string member, string? expected)
    {
        Answer("{\"messages\": {\"3\": {\"language\": \"en\"" + member + "}}}");

        var message = Run(Service.Message(new MessageParameters.Builder("c1", "t", null).Build())).SuccessValue!;

        Assert.Equal("en", message.Language);
        Assert.Equal(expected, message.Translations is null ? null : string.Join(";", message.Translations.Select(t => t.Key + "=" + t.Value)));
    }

    /// <summary>
    /// Success does not guarantee a message: callers must check `SuccessValue` for null even when
    /// `IsSuccessful` is true.
    /// </summary>
    [Theory]
    [InlineData("{\"messages\": {}}")]
    [InlineData("{}")]
    public void Message_WithoutMessagesInTheReply_SucceedsWithNull(string reply)
    {
        Answer(reply);

        var result = Run(Service.Message(new MessageParameters.Builder("c1", "t", null).Build()));

        Assert.True(result.IsSuccessful);
        Assert.Null(result.SuccessValue);
    }

    /// <summary>
    /// Rows are keyed by `convId`, so the second `a` takes the place of the first instead of
    /// failing as a duplicate.
    /// </summary>
    [Fact]
    public void SubscribedConversations_FillWhatIsAbsent_AndALaterRowReplacesAnEarlierOne()
    {
        Answer("""
            {"info": [
              {"convId": "a", "modifiedTime": 100, "unreadMsgCount": 2, "subscribers": ["5", "6"], "meta": {"k": 1},
               "lastMessage": {"messageID": 8, "wid": "5", "text": "old", "creationTime": 90}},
              {"convId": "b", "modifiedTime": 200},
              {"convId": "a", "modifiedTime": 300, "lastMessage": {"messageID": 9, "text": "new"}}]}
            """);

        var rows = Run(Service.GetSubscribedConversations(new GetSubscribedConversationsParameters.Builder().Build())).SuccessValue;

        Assert.Equal(new[] { "a", "b" }, rows.Keys);
        var b = rows["b"];
        // Row `b` gives only an id and a time. Its unread count becomes -1, which keeps "not
        // reported" distinct from 0, and it gets a blank last message dated with the row's own
        // modified time, 200.
        Assert.Equal((-1, 0L, default(Pid), TimeUtil.Epoch.AddSeconds(200)), (b.UnreadMessageCount, b.LastMessage.MessageId, b.LastMessage.Pid,
            b.LastMessage.CreationTime));
        // Absent metadata differs by level: empty on the filled-in last message, null on the row
        // itself.
        Assert.Empty(b.LastMessage.Meta!);
        Assert.Null(b.Meta);
        Assert.Empty(b.Subscribers);
        Assert.Equal((9L, "new", TimeUtil.Epoch.AddSeconds(300)), (rows["a"].LastMessage.MessageId, rows["a"].LastMessage.Text, rows["a"].ModifiedTime));
    }

    /// <summary>
    /// The id is the dictionary key, so one row without it fails the whole call instead of being
    /// skipped.
    /// </summary>
    [Fact]
    public void SubscribedConversations_ARowWithoutAnId_IsAnUnknownError()
    {
        Answer("{\"info\": [{\"modifiedTime\": 1}]}");

        var result = Run(Service.GetSubscribedConversations(new GetSubscribedConversationsParameters.Builder().Build()));

        Assert.Equal(SubscribedConversationsError.Unknown, result.ErrorValue);
    }

    /// <summary>
    /// An entry that is not an object stays in the result under its id with a null value, and the
    /// other conversations are unaffected. The zero and null arguments are left out of the request,
    /// so `ids` is the only key sent.
    /// </summary>
    [Fact]
    public void GetByIds_AMemberThatIsNotAnObject_GivesNull()
    {
        Answer("{\"c1\": {\"conversationID\": \"c1\"}, \"c2\": 5}");

        var conversations = Run(Service.Get(["c1", "c2"], 0, null, null)).SuccessValue;

        Assert.Equal("c1", conversations["c1"]!.ConversationId);
        Assert.Null(conversations["c2"]);
        Assert.Equal(["ids"], LastKeys);
    }

    [Fact]
    public void InviteAnswer_WithoutIdAndTime_CarriesTheRequestedIdAndNow()
    {
        var now = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        // The clock is pinned so that the fallback timestamp can be compared exactly. The override
        // is static, hence the reset in `finally`, which keeps a failed assert from freezing time
        // for later tests.
        TimeUtil.OverrideDateTimeUtc = now;
        try
        {
            // The null entry in the list is skipped, and a member that is not a list reads as
            // empty. Lists the reply leaves out are empty too, not null.
            Answer("{\"invitedWIDs\": [\"5\", null, \"6\"], \"existingInvites\": \"not a list\"}");

            var data = Run(Service.Invite("c9", [new Pid(5), new Pid(6)])).SuccessValue;

            Assert.Equal(("c9", now), (data.ConversationId, data.Timestamp));
            Assert.Equal(new[] { new Pid(5), new Pid(6) }, data.InviteSentPids.OrderBy(p => p.Value));
            Assert.All(new[] { data.InviteFailedPids, data.InviteBlockedPids, data.ConversationBlockedPids, data.AlreadyInvitedPids, data.AlreadySubscribedPids },
                Assert.Empty);
        }
        finally
        {
            TimeUtil.OverrideDateTimeUtc = null;
        }
    }

    /// <summary>
    /// The reply nests receivers under conversations, and each valid pair becomes one invitation.
    /// Receiver 6 is dropped for its non-numeric time and `c2` for not being an object, which
    /// leaves `c1` to 5 at 60 seconds and `c3` to 7 at 120.
    /// </summary>
    [Fact]
    public void PendingInvites_SkipEntriesOfTheWrongKind()
    {
        Answer("{\"pendingInvites\": {\"c1\": {\"5\": 60, \"6\": \"soon\"}, \"c2\": 3, \"c3\": {\"7\": 120}}}");

        var invitations = Run(Service.GetOutgoingPendingInvites()).SuccessValue.ToList();

        Assert.Equal(new[] { ("c1", new Pid(5), 60.0), ("c3", new Pid(7), 120.0) },
            invitations.Select(i => (i.ConversationId!, i.Receiver, (i.Timestamp - TimeUtil.Epoch).TotalSeconds)));
    }

    /// <summary>
    /// `1:n` and `1:MANY` both mean one to many. Text that is not recognised gives `Unspecified`
    /// instead of failing the call.
    /// </summary>
    [Theory]
    [InlineData("1:n", Audience.OneToMany)]
    [InlineData("1:MANY", Audience.OneToMany)]
    [InlineData("1:1", Audience.OneToOne)]
    [InlineData("one", Audience.Unspecified)]
    public void EditMeta_ReadsTheAudience(string audience, Audience expected)
    {
        Answer("{\"conversationID\": \"c1\", \"audience\": \"" + audience + "\", \"creationTime\": 5, \"modifiedTime\": 6}");

        var data = Run(Service.EditMeta(new EditMetaParameters.Builder("c1").Build())).SuccessValue;

        Assert.Equal(("c1", expected, TimeUtil.Epoch.AddSeconds(6)), (data.ConversationId, data.Audience, data.ModifiedTime));
    }

    /// <summary>
    /// The ignored ids are the member names under the player's own entry; their values are not part
    /// of the result. A reply holding only another player's entry gives an empty list, not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("{\"{me}\": {\"5\": 1, \"6\": 2}}", "5,6")]
    [InlineData("{\"99\": {\"5\": 1}}", "")]
    public void GetIgnoredUsers_ReadsThePlayersEntry(string reply, string expected)
    {
        Answer(reply.Replace(Me, Player.ToString(), StringComparison.Ordinal));

        var ignored = Run(Service.GetIgnoredUsers()).SuccessValue;

        Assert.Equal(expected, string.Join(",", ignored));
        Assert.Equal("/conversation/acknowledgeUsers", LastPath);
        Assert.Equal("0", LastBody.GetProperty("offensiveWIDs").GetString());
    }

    /// <summary>
    /// A missing flag, or an entry that is not an object, counts as disabled.
    /// </summary>
    [Theory]
    [InlineData("{\"{me}\": {\"translationEnabled\": true}}", true)]
    [InlineData("{\"{me}\": {}}", false)]
    [InlineData("{\"{me}\": 1}", false)]
    public void GetUserTranslationStatus_ReadsThePlayersEntry(string reply, bool expected)
    {
        Answer(reply.Replace(Me, Player.ToString(), StringComparison.Ordinal));

        Assert.Equal(expected, Run(Service.GetUserTranslationStatus()).SuccessValue);
    }

    /// <summary>
    /// The reply holds entries for both the signed-in player and the target, so picking the wrong
    /// one would show up as `de`.
    /// </summary>
    [Fact]
    public void UserLanguage_OnBehalfOfATarget_ReadsTheTargetsEntry()
    {
        UseInternalAuth();
        Answer("{\"" + Player + "\": {\"language\": \"de\"}, \"77\": {\"language\": \"fr\"}}");

        Assert.Equal("fr", Run(Service.GetUserLanguage(new Pid(77))).SuccessValue);
    }

    /// <summary>
    /// Only the member names count, so `fr` is listed although its object is empty.
    /// </summary>
    [Fact]
    public void SupportedLanguages_AreTheReplysMemberNames()
    {
        Answer("{\"en\": {\"name\": \"English\"}, \"fr\": {}}");

        Assert.Equal(new[] { "en", "fr" }, Run(Service.GetSupportedLanguages()).SuccessValue.Order());
    }
}
