/*
 * Posts removePlayers calls to a running server and then reads the subscriber rows from the store,
 * so the answer and its effect are checked apart. xUnit builds the class anew for each test case,
 * so each one has its own server, client and four accounts. A test runs Create first, which makes
 * conversation c with those four as members, then sends its calls under the token of the acting
 * player. Id and Members both write player ids as invariant decimal strings, which lets them be
 * compared directly.
 */
using System.Globalization;
using System.Net;

namespace LocalBackend.Tests.Conversation;

/// <summary>
/// "removePlayers" of a private conversation: the creator and its moderators remove others, a member only itself,
/// and the creator leaves of itself alone.
/// </summary>
public sealed class MemberRemovalTests : IDisposable
{
    private const string App = "42";

    private readonly BackendServer _server = BackendServer.StartNew();
    private readonly ConversationClient _client;
    /// <summary>
    /// The keys are only labels for the tests: what a player may do comes from the body that Create
    /// sends. PlayerId goes into request bodies, Token says who calls.
    /// </summary>
    private readonly Dictionary<string, LocalBackend.Identity.StoredInstall> _players = new();

    public MemberRemovalTests()
    {
        // Must equal the key given to the client on the next line, for the row that calls without
        // a player's token.
        _server.InternalCallerKey = "trusted";
        _client = new ConversationClient(() => _server, App, "trusted");
        foreach (var name in new[] { "creator", "moderator", "member", "other" }) _players[name] = _server.IdentityStore.CreateAccount(App, null);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    // Who calls, whom it names, and whether the call removes them.
    [Theory]
    [InlineData("member", "creator", false)]
    [InlineData("member", "other", false)]
    [InlineData("member", "member", true)]
    [InlineData("moderator", "member", true)]
    [InlineData("moderator", "creator", false)]
    [InlineData("creator", "member", true)]
    [InlineData("creator", "moderator", true)]
    [InlineData("creator", "creator", true)]
    [InlineData(null, "creator", true)]
    public async Task RemovePlayers_TakesAnotherMemberOut_OnlyForTheCreatorOrAModerator(string? caller, string named, bool removed)
    {
        await Create();

        // Without a caller there is no token to tell who acts, so the body names the creator in
        // wid as well. Calls with a token leave wid out.
        var body = "{\"id\":\"c\",\"wids\":[\"" + Id(named) + "\"]" + (caller is null ? ",\"wid\":\"" + Id("creator") + "\"" : "") + "}";
        var (status, _) = await _client.Post("removePlayers", body, caller is null ? null : _players[caller].Token);

        Assert.Equal(removed ? HttpStatusCode.OK : HttpStatusCode.BadRequest, status);
        Assert.Equal(!removed, Members().Contains(Id(named)));
        // The count shows that nobody else went along with the named player: 4 members become 3
        // after a removal and stay 4 after a refusal.
        Assert.Equal(4 - (removed ? 1 : 0), Members().Count);
    }

    [Fact]
    public async Task RefusedRemoval_OfTheCreator_LeavesItsConversationReadable()
    {
        await Create();

        // The list puts a player the moderator may remove before one it may not. Four subscribers
        // afterwards show that the refusal covers the whole list, not just the creator's entry.
        await _client.Post("removePlayers", "{\"id\":\"c\",\"wids\":[\"" + Id("member") + "\",\"" + Id("creator") + "\"]}", _players["moderator"].Token);
        var (status, conversation) = await _client.Post("get", "{\"ids\":\"c\"}", _players["creator"].Token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(4, conversation.GetProperty("subscribers").EnumerateObject().Count());
    }

    [Fact]
    public async Task Moderator_WhoLeft_RemovesNoOneAfterItIsBack()
    {
        await Create();
        // The order matters: leaving, then the invitation, then accepting it makes the moderator a
        // member again. The refusal below shows that the revoke right from Create did not come
        // back with the membership.
        await _client.Post("unsubscribe", "{\"id\":\"c\"}", _players["moderator"].Token);
        await _client.Post("invite", "{\"id\":\"c\",\"wids\":[\"" + Id("moderator") + "\"]}", _players["creator"].Token);
        await _client.Post("accept", "{\"id\":\"c\"}", _players["moderator"].Token);

        var (status, _) = await _client.Post("removePlayers", "{\"id\":\"c\",\"wids\":[\"" + Id("member") + "\"]}", _players["moderator"].Token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(Id("member"), Members());
    }

    private async Task Create()
    {
        // The creator is not listed but becomes a subscriber by creating, so three ids give four
        // members. Only the moderator's entry carries revoke; member has write without it, and
        // other has no entry.
        var body = "{\"id\":\"c\",\"accessType\":\"private\",\"subscribers\":[\"" + Id("moderator") + "\",\"" + Id("member") + "\",\"" + Id("other") + "\"]," +
                   "\"permissions\":{\"" + Id("moderator") + "\":{\"read\":true,\"revoke\":true},\"" + Id("member") + "\":{\"read\":true,\"write\":true}}}";
        Assert.Equal(HttpStatusCode.OK, (await _client.Post("create", body, _players["creator"].Token)).Status);
    }

    private List<string> Members() =>
        _server.Conversations.Store.Rows("SELECT player FROM subscribers WHERE conv = 'c'", r => r.GetInt64(0).ToString(CultureInfo.InvariantCulture));

    private string Id(string name) => _players[name].PlayerId.ToString(CultureInfo.InvariantCulture);
}
