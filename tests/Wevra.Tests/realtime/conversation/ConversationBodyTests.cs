/*
 * Runs conversation requests against a scripted server and compares the JSON that arrives, then
 * checks the enumeration texts and the equality rules that need no server. A request test first
 * queues a reply with Answer, then waits for the call through Run, and finally reads LastPath,
 * LastKeys and LastBody, which describe the latest request. Member order is part of what is
 * compared, both in the key lists and in the strings made by Compact, so reordering what a body
 * writes breaks these tests.
 */
using System.Text.Json;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Conversation;
using Assert = Xunit.Assert;
using ConversationRange = Wevra.Wdk.Services.Conversation.Range;

namespace Wevra.Tests.Realtime.Conversations;

/// <summary>The request bodies as the backend receives them, and the wire forms of the request enumerations.</summary>
public sealed class ConversationBodyTests : ConversationTest
{
    [Fact]
    public void Create_Unchanged_SendsOnlyTheAccessTypeAndThirtyDays()
    {
        Answer("{}");
        Run(Service.Create(new CreateParameters.Builder().Build()));

        Assert.Equal("/conversation/create", LastPath);
        Assert.Equal(["accessType", "ttl"], LastKeys);
        Assert.Equal("public", LastBody.GetProperty("accessType").GetString());
        // The time to live travels in seconds: 30 days * 86400 = 2592000.
        Assert.Equal(2592000.0, LastBody.GetProperty("ttl").GetDouble());
    }

    /// <summary>
    /// Player 6 is given a permission value of 0 and must vanish from the body, while player 5 gets
    /// one true member for each granted flag. No false members are written for the flags that are
    /// missing.
    /// </summary>
    [Fact]
    public void Create_SendsEveryMemberInOrder_AndOnlyPermissionsThatGrantSomething()
    {
        Answer("{}");
        Run(Service.Create(new CreateParameters.Builder
        {
            ConversationId = "c1", MetaData = new Dictionary<string, object> { ["k"] = "v" }, AccessType = AccessType.Moderated,
            TimeToLive = TimeSpan.FromSeconds(1.5), Audience = Audience.OneToMany, Subscribers = [new Pid(5)],
            Permissions = new Dictionary<Pid, Permission> { [new Pid(5)] = Permission.Read | Permission.Write, [new Pid(6)] = 0 },
        }.Build()));

        Assert.Equal(["id", "meta", "accessType", "ttl", "audience", "subscribers", "permissions"], LastKeys);
        Assert.Equal("moderated", LastBody.GetProperty("accessType").GetString());
        // Fractions of a second survive, so the value must not be rounded to a whole number on its
        // way out.
        Assert.Equal(1.5, LastBody.GetProperty("ttl").GetDouble());
        Assert.Equal("1:Many", LastBody.GetProperty("audience").GetString());
        Assert.Equal("[\"5\"]", LastBody.GetProperty("subscribers").GetRawText());
        Assert.Equal("{\"5\":{\"read\":true,\"write\":true}}", Compact(LastBody.GetProperty("permissions")));
    }

    /// <summary>
    /// Once the entries that grant nothing are dropped the map is empty, and then the whole
    /// permissions member is left out instead of being sent as an empty object.
    /// </summary>
    [Fact]
    public void Create_WithOnlyEmptyPermissions_SendsNone()
    {
        Answer("{}");
        Run(Service.Create(new CreateParameters.Builder { Audience = Audience.OneToOne, Permissions = new Dictionary<Pid, Permission> { [new Pid(6)] = 0 } }
            .Build()));

        Assert.Equal(["accessType", "ttl", "audience"], LastKeys);
        Assert.Equal("1:1", LastBody.GetProperty("audience").GetString());
    }

    /// <summary>
    /// A limit of 0 counts as no limit and is left out, even beside a begin and an end. With no
    /// bounds either, the range still goes out as an empty object, because a range was set on the
    /// builder.
    /// </summary>
    [Theory]
    [InlineData(20, null, null, "{\"limit\":20}")]
    [InlineData(0, 100L, 200L, "{\"begin\":100,\"end\":200}")]
    [InlineData(0, null, null, "{}")]
    public void Get_SendsTheFiltersOnlyWhenTheySaySomething(int limit, long? begin, long? end, string range)
    {
        var window = begin is null ? new ConversationRange(limit) : new ConversationRange(begin.Value, end!.Value, limit);
        Answer("{}");
        Run(Service.Get(new GetParameters.Builder("c1") { FilterRange = window, FilterAttributes = FilterAttribute.Messages, FilterPids = [new Pid(5)] }
            .Build()));

        Assert.Equal(["ids", "filters"], LastKeys);
        Assert.Equal("c1", LastBody.GetProperty("ids").GetString());
        // The order is wids, range, attrs, whatever order the builder's properties were set in;
        // here the range was set first.
        Assert.Equal("{\"wids\":[\"5\"],\"range\":" + range + ",\"attrs\":[\"messages\"]}", Compact(LastBody.GetProperty("filters")));
    }

    [Fact]
    public void Get_WithoutFilters_SendsOnlyTheIds_AndTheTargetWhenGiven()
    {
        UseInternalAuth();
        Answer("{}");
        Run(Service.Get(new GetParameters.Builder("c1") { AppAuthTarget = new Pid(77) }.Build()));
        Assert.Equal(["ids", "wid"], LastKeys);

        Answer("{}");
        // A null id is not dropped like an absent filter: the ids member stays in the body as a
        // JSON null. The empty player list and the other blank filters add no filters member at
        // all.
        Run(Service.Get(null, 0, [], null, new Pid(77)));
        Assert.Equal(["ids", "wid"], LastKeys);
        Assert.Equal(JsonValueKind.Null, LastBody.GetProperty("ids").ValueKind);
    }

    [Fact]
    public void Join_SendsFiltersInTheirOrder_AndNoEmptyRetentionPolicy()
    {
        Answer("{}");
        Run(Service.Join(new JoinParameters.Builder("c1")
            {
                JoinAttributes = JoinFilterAttribute.Unread | JoinFilterAttribute.Subscribers, FilterRange = new ConversationRange(5), RetentionPolicy = "",
            }
            .Build()));

        Assert.Equal(["id", "accessType", "ttl", "filters"], LastKeys);
        // Join writes attrs before range, the reverse of Get, so the two filter bodies can't share
        // one expected order. The attribute names come out as subscribers, unread although the
        // flags were combined the other way round.
        Assert.Equal("{\"attrs\":[\"subscribers\",\"unread\"],\"range\":{\"limit\":5}}", Compact(LastBody.GetProperty("filters")));
    }

    [Fact]
    public void GetSubscribedConversations_AlwaysSendsThePage()
    {
        Answer("{}");
        Run(Service.GetSubscribedConversations(new GetSubscribedConversationsParameters.Builder().Build()));

        // Nothing was set on the builder, so these numbers are its defaults, and they are sent
        // explicitly instead of being left to the server.
        Assert.Equal("{\"filters\":{\"pageNumber\":0,\"pageSize\":10,\"size\":50}}", Compact(LastBody));
    }

    /// <summary>
    /// Both Chinese codes collapse to "zh". The lookup is case-sensitive, so "en" is found and "EN"
    /// is not. An unknown, empty or null language does not fail the call: the message is still
    /// sent, without the profanityFilterLocales member.
    /// </summary>
    [Theory]
    [InlineData("zh-cht", "zh")]
    [InlineData("zh-chs", "zh")]
    [InlineData("all", "all")]
    [InlineData("en", "en")]
    [InlineData("EN", null)]
    [InlineData("xx", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Message_SendsAProfanityFilterCodeOnlyForAKnownOne(string? language, string? code)
    {
        Answer("{}");
        Run(Service.Message(new MessageParameters.Builder("c1", "hi", language).Build()));

        Assert.Equal("/conversation/message", LastPath);
        Assert.Equal(code is null ? new[] { "filters", "id", "text" } : ["filters", "id", "text", "profanityFilterLocales"], LastKeys);
        if (code is not null) Assert.Equal(code, LastBody.GetProperty("profanityFilterLocales").GetString());
        Assert.Equal("{\"attrs\":[\"messages\"]}", Compact(LastBody.GetProperty("filters")));
    }

    [Fact]
    public void MarkRead_WithoutAttributes_SendsAnEmptyList()
    {
        Answer("{}");
        Run(Service.MarkRead("c1", 4, 0));

        // No flags give an empty attrs list, not a missing member, unlike the optional members
        // that disappear when they are empty.
        Assert.Equal("{\"filters\":{\"attrs\":[]},\"id\":\"c1\",\"messageID\":4}", Compact(LastBody));
    }

    [Fact]
    public void ReportBodies_CarryTheCategoryPositions_AndNoEmptyReason()
    {
        Answer("{}");
        Run(Service.ReportMessage(new ReportMessageParameters.Builder("c1", 3) { CategoryCodes = ReportCategoryCode.Spam | ReportCategoryCode.Other, Reason = "" }
            .Build()));
        // The combined flags are sent as a list of numbers, so Spam | Other becomes [0,5] and not
        // a single mask. The empty reason is treated like an absent one.
        Assert.Equal("{\"id\":\"c1\",\"messageID\":3,\"categoryCodes\":[0,5]}", Compact(LastBody));

        Answer("{}");
        Run(Service.ReportUsers(new ReportUsersParameters.Builder("c1") { OffensivePids = [new Pid(5)], Reason = "rude" }.Build()));
        Assert.Equal("{\"id\":\"c1\",\"offensiveWIDs\":[\"5\"],\"reason\":\"rude\"}", Compact(LastBody));
    }

    /// <summary>
    /// RemoveUsers lets an empty conversation id through to the server, whereas Subscribe and Join
    /// refuse one before sending. The null in the reply's removedWIDs is skipped, which leaves just
    /// player 5.
    /// </summary>
    [Fact]
    public void RemoveUsers_WithAnEmptyConversationId_IsSent()
    {
        Answer("{\"conversationID\": \"\", \"removedWIDs\": [\"5\", null]}");

        var data = Run(Service.RemoveUsers("", [new Pid(5)])).SuccessValue;

        Assert.Equal("/conversation/removePlayers", LastPath);
        Assert.Equal("{\"id\":\"\",\"wids\":[\"5\"]}", Compact(LastBody));
        Assert.Equal(new[] { new Pid(5) }, data.RemovedPids);
    }

    [Fact]
    public void ListValues_AreInAscendingMemberOrder()
    {
        // Combining flags loses the order they were written in, so the list has to follow the
        // members' own order. Messages is named first here and still comes out last.
        Assert.Equal(["subscribers", "messages"], (FilterAttribute.Messages | FilterAttribute.Subscribers).ListValue());
        Assert.Equal(["blockedUsers", "hiddenUsers", "translations"],
            (FilterAttribute.Translations | FilterAttribute.HiddenUsers | FilterAttribute.BlockedUsers).ListValue());
        Assert.Equal(["lastMessage"], SubscribersFilterAttribute.LastMessage.ListValue());
        Assert.Equal([0, 5], (ReportCategoryCode.Spam | ReportCategoryCode.Other).ListValue());
        Assert.Equal([7], ReportCategoryCode.PhotoDNAReject.ListValue());
        Assert.Equal(["read", "revoke"], (Permission.Revoke | Permission.Read).ListValue());
        // A value with no flags gives an empty list and not null, which is what lets MarkRead send
        // [].
        Assert.Empty(((FilterAttribute)0).ListValue());
        Assert.Equal("moderated", AccessType.Moderated.StringValue());
    }

    [Fact]
    public void ParameterEquality_IsTheIdAndTheMetadataInOrder()
    {
        // Varies just the text and the metadata under a fixed id, so a difference in the outcome
        // can come from those two alone.
        MessageParameters Message(string text, Dictionary<string, object>? meta) => new MessageParameters.Builder("c1", text, null) { MetaData = meta }.Build();

        Assert.Equal(Message("a", null), Message("b", null));
        // Null metadata and an empty dictionary count as different.
        Assert.NotEqual(Message("a", null), Message("a", new Dictionary<string, object>()));
        Assert.Equal(Message("a", new() { ["x"] = 1L, ["y"] = 2L }), Message("b", new() { ["x"] = 1L, ["y"] = 2L }));
        // The same pairs inserted in another order are unequal: the comparison walks the entries
        // in sequence and does not look them up by key.
        Assert.NotEqual(Message("a", new() { ["x"] = 1L, ["y"] = 2L }), Message("a", new() { ["y"] = 2L, ["x"] = 1L }));
        Assert.NotEqual(new EditMetaParameters.Builder("c1").Build(), new EditMetaParameters.Builder("c2").Build());
        Assert.Equal(new EditMetaParameters.Builder("c1").Build(), new EditMetaParameters.Builder("c1").Build());
    }

    [Fact]
    public void RecordEquality_LeavesOutWhatDependsOnTheReader()
    {
        var at = DateTime.UnixEpoch;
        var message = new Message(1, new Pid(5), at, "t", new Dictionary<string, object>(), MessageVisibility.UserHidden, "en", null);
        // Visibility, language and translations all differ from the first message, and the two
        // must still be equal.
        var sameOtherwise = new Message(1, new Pid(5), at, "t", new Dictionary<string, object>(), null, "fr", new Dictionary<string, string> { ["de"] = "x" });
        Assert.Equal(message, sameOtherwise);
        // Since the previous assertion rules out the trailing arguments, the case of the text is
        // the difference that counts here.
        Assert.NotEqual(message, new Message(1, new Pid(5), at, "T", new Dictionary<string, object>(), null, null, null));

        // Just the last argument varies between calls, so equality of the results shows that it
        // takes no part in the comparison. The collections are new objects on each call, so
        // equality can't depend on their being the same instances either.
        Conversation Make(long maxOthers) =>
            new("c1", 0, "a", new Dictionary<Pid, DateTime> { [new Pid(5)] = at }, new Pid(5), at, [message], at, 2, maxOthers);
        Assert.Equal(Make(3), Make(9));
        Assert.Empty(Make(3).Meta);
    }

    /// <summary>
    /// Writes the element again without indentation, with the members in the order they were
    /// received, so one string comparison covers names, values and order.
    /// </summary>
    private static string Compact(JsonElement element) => JsonSerializer.Serialize(element);
}
