namespace LocalBackend.Tests.Realtime;

// A session's token and app, tried as a stranger or a racing client would.
public sealed partial class RealtimeServerTests
{
    [Theory]
    [InlineData("042")]
    [InlineData("+42")]
    [InlineData("42.0")]
    [InlineData("٤٢")]
    [InlineData("42|42")]
    [InlineData("42 ")]
    [InlineData("4200000000000000000000000000000000000000042")]
    public async Task Session_NamingItsAppSpelledOtherwise_IsRefused_AndHearsNoneOfThatSpellingsPublishes(string app)
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();

        await Send(stream, $"5 session access_token:nat|47|{app}|{install.Token} cid:3");

        Assert.Equal(1100, Error(await ReadLine(stream), out var close).GetProperty("errorCode").GetInt32());
        Assert.True(close);
        Assert.Equal(0, _server.Realtime.PublishToApp(app, "t", "m"));
        Assert.Null(await ReadLine(stream));
        Assert.Empty(_server.Realtime.Sessions);
    }

    [Fact]
    public async Task Session_OfTheSameTokenOnTwoConnectionsAtOnce_LeavesOneSession()
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var line = $"5 session access_token:nat|47|42|{install.Token} cid:3";
        // The two lines of a round are taken up together.
        using var together = new Barrier(2);
        _server.Realtime.LineReceived += _ => together.SignalAndWait(TimeSpan.FromSeconds(60));
        for (var round = 0; round < 200; round++)
        {
            var pair = new[] { Connect(), Connect() };
            // Both read loops wait for a line, so neither is answered on the accepting loop before the other is taken.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (_server.Realtime.AcceptedCount < 2 * (round + 1))
            {
                Assert.True(DateTime.UtcNow < deadline);
                await Task.Yield();
            }

            await Task.WhenAll(pair.Select(stream => Task.Run(() => Send(stream, line))));

            var answers = await Task.WhenAll(pair.Select(ReadLine));

            // Served in turn: the one served first is then told the session moved, and closed, before the other is answered.
            Assert.All(answers, a => Assert.Equal($"session gid:42 uid:{install.PlayerId}", a));
            Assert.Single(_server.Realtime.Sessions);
            Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m" + round));
        }
    }
}
