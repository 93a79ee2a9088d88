/*
 * Has a player of app 42 name a player of app 43 as subscriber of a new conversation, then reads
 * the second player's realtime session to see that the refused call pushed nothing.
 */
using System.Net;

namespace LocalBackend.Tests.Conversation;

/// <summary>A conversation call reaches only its token's app: neither its conversations nor its pushes cross to another.</summary>
public sealed class ConversationAppTests : IDisposable
{
    private readonly BackendServer _server = BackendServer.StartNew();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Calling as 43 contradicts the caller's token, which is of app 42, hence 403; calling as 42
    /// agrees with the token but names a player of the other app, hence 400.
    /// </summary>
    [Theory]
    [InlineData("43", HttpStatusCode.Forbidden)]
    [InlineData("42", HttpStatusCode.BadRequest)]
    public async Task Create_NamingAPlayerOfAnotherApp_IsRefused_AndThatPlayerHearsNothing(string calledAs, HttpStatusCode status)
    {
        var caller = _server.IdentityStore.CreateAccount("42", null);
        var other = _server.IdentityStore.CreateAccount("43", null);
        using var otherApp = new ConversationClient(() => _server, "43");
        var heard = await otherApp.Session(other.Token, other.PlayerId);
        using var client = new ConversationClient(() => _server, calledAs);

        var (answered, _) = await client.Post("create", $"{{\"id\": \"c1\", \"subscribers\": [\"{other.PlayerId}\"]}}", caller.Token);

        Assert.Equal(status, answered);
        // A push from the refused call would have been written ahead of this marker, so the next
        // line read has to be the marker itself.
        Assert.Equal(1, _server.Realtime.PublishToPlayer(other.PlayerId, "marker", "m"));
        Assert.Equal("ipub type:marker msg:m", await ConversationClient.ReadLine(heard));
    }
}
