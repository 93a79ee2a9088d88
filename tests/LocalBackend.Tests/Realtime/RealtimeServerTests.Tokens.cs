/*
 * Checks what a session's token is worth when its app is misspelled, or when it is raced,
 * refreshed or swapped for another. The tests make an account in the identity store, send a
 * "session" line over TCP, then compare two views: the lines the client reads, and the server's
 * own session list and publish counts. To make a race repeatable, some of them install the
 * server's LineReceived or LineWritten hook and block inside it, which holds the server at that
 * point until the test signals. Those waits end after 60 seconds, so a broken server fails an
 * assertion instead of hanging the run.
 */
namespace LocalBackend.Tests.Realtime;

// A session's token and app, tried as a stranger or a racing client would.
public sealed partial class RealtimeServerTests
{
    /// <summary>
    /// These look like 42 to a lenient reader but are other strings: a leading zero, a sign, a
    /// decimal, non-ASCII digits, an extra separator, a trailing space, and a number too long for
    /// 64 bits. The app must match as text, not as a parsed number.
    /// </summary>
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
        // The token is live and belongs to app "42", so the spelling of the app is the only thing
        // wrong with the line.
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();

        await Send(stream, $"5 session access_token:nat|47|{app}|{install.Token} cid:3");

        Assert.Equal(1100, Error(await ReadLine(stream), out var close).GetProperty("errorCode").GetInt32());
        Assert.True(close);
        // Publishing under the very spelling that was sent shows that no session was filed under
        // it. The null read after it shows the error was the last line before the close.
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
        // The barrier counts two lines per round and rearms itself after each pair, so one
        // instance serves the 200 rounds. A further line sent inside a round would wait here for a
        // partner until the timeout.
        _server.Realtime.LineReceived += _ => together.SignalAndWait(TimeSpan.FromSeconds(60));
        for (var round = 0; round < 200; round++)
        {
            var pair = new[] { Connect(), Connect() };
            await Task.WhenAll(pair.Select(stream => Task.Run(() => Send(stream, line))));

            var answers = await Task.WhenAll(pair.Select(ReadLine));

            // Served in turn: the one served first is then told the session moved, and closed, before the other is answered.
            Assert.All(answers, a => Assert.Equal($"session gid:42 uid:{install.PlayerId}", a));
            Assert.Single(_server.Realtime.Sessions);
            // Both clients were confirmed, but only one session is left, so a publish must count
            // one and not two.
            Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m" + round));
        }
    }

    [Fact]
    public async Task Session_RacingItsTokensRefresh_IsRefusedOrClosed_NeverLeftOpen()
    {
        for (var round = 0; round < 50; round++)
        {
            var install = _server.IdentityStore.CreateAccount("42", null);
            var stream = Connect();

            await Task.WhenAll(Task.Run(() => Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3")),
                Task.Run(() => _server.IdentityStore.RefreshToken(install)));

            var first = await ReadLine(stream);
            // Three outcomes are allowed, depending on which side wins: closed before an answer
            // got out (null), confirmed and then closed, or refused with 1100. In the last two the
            // next read must be the end of the stream.
            Assert.True(first is null || first.StartsWith("session ", StringComparison.Ordinal) || Error(first, out _).GetProperty("errorCode").GetInt32() == 1100, first);
            if (first is not null) Assert.Null(await ReadLine(stream));
            Assert.Empty(_server.Realtime.Sessions);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Session_ItsTokensRefreshInATransaction_IsEndedOnlyOnceTheRefreshIsCommitted(bool rolledBack)
    {
        var store = _server.IdentityStore;
        var install = store.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(stream));
        // Stays null if the hook never runs, which is what a rollback must show. After a commit it
        // holds the session count at that moment: 1, as the session is not closed before then.
        int? sessionsAtCommit = null;
        store.Committed = () => sessionsAtCommit = _server.Realtime.Sessions.Count;

        // The refresh runs before the throw, so a rollback has a real change to undo. The 0 only
        // gives the lambda a result type.
        void Refresh() => store.Atomically(() =>
        {
            store.RefreshToken(install);
            return rolledBack ? throw new InvalidOperationException("rolled back") : 0;
        });

        if (rolledBack) Assert.Throws<InvalidOperationException>(Refresh);
        else Refresh();

        // Still open when the transaction ends, either way; closed after, only if the new token holds.
        Assert.Equal(rolledBack ? null : 1, sessionsAtCommit);
        // The install object keeps the token it was created with, so this asks about the old
        // token: live again after a rollback, ended after a commit.
        Assert.Equal(rolledBack, store.IsLiveToken(install.Token));
        Assert.Equal(rolledBack ? 1 : 0, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        if (rolledBack) Assert.Equal("ipub type:t msg:m", await ReadLine(stream));
        else Assert.Null(await ReadLine(stream));
    }

    /// <summary>
    /// The text picks the arm of the switch in the test below. The number is the expected error
    /// code, and null means that the new token is served.
    /// </summary>
    public static TheoryData<string, int?> SecondTokens => new()
    {
        // Another player's live token moves the connection to that player; one of the player's other install that was
        // refreshed, or another app's, closes it.
        { "other player", null },
        { "ended", 1100 },
        { "other app", 1100 },
    };

    [Theory]
    [MemberData(nameof(SecondTokens))]
    public async Task Session_RepeatedOnItsConnectionWithAnotherToken_LeavesNoPushOfTheFirstPlayer(string second, int? refused)
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var stream = Connect();
        await Send(stream, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(stream);
        var token = second switch
        {
            "other player" => _server.IdentityStore.CreateAccount("42", null).Token,
            "ended" => Ended(_server.IdentityStore.AddInstall(install.PlayerId)),
            _ => _server.IdentityStore.CreateAccount("43", null).Token,
        };

        await Send(stream, $"5 session access_token:nat|47|42|{token} cid:3");

        var answer = await ReadLine(stream);
        // The answer was read first, so the server has already dealt with the second line. The
        // first player must get nothing in all three cases: a refused second token also costs the
        // connection the session it had.
        Assert.Equal(0, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        if (refused is { } code)
        {
            Assert.Equal(code, Error(answer, out var close).GetProperty("errorCode").GetInt32());
            Assert.True(close);
            Assert.Null(await ReadLine(stream));
            Assert.Empty(_server.Realtime.Sessions);
            return;
        }

        Assert.StartsWith("session gid:42 uid:", answer);
        Assert.NotEqual(install.PlayerId, Assert.Single(_server.Realtime.Sessions).PlayerId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Connection_ClosedWhileItsLastLinesAreStillGoingOut_TakesNoMoreSessionCommands(bool byRefresh)
    {
        // A few rounds: the first one also compiles the paths the closed connection's line would take.
        for (var round = 0; round < 3; round++) await ClosedConnectionSendsTheLiveToken(byRefresh);
    }

    /// <summary>
    /// The old connection is closed in one of two ways: its token is refreshed, or, with byRefresh
    /// false, the same token arrives on a new connection. Either way a line sent on it afterwards
    /// must not take the session back from the new one.
    /// </summary>
    private async Task ClosedConnectionSendsTheLiveToken(bool byRefresh)
    {
        var install = _server.IdentityStore.CreateAccount("42", null);
        var old = Connect();
        await Send(old, $"5 session access_token:nat|47|42|{install.Token} cid:3");
        await ReadLine(old);

        // The writers are held once they wrote, so the closed connection is not yet let go and reads on.
        using var written = new ManualResetEventSlim();
        _server.Realtime.LineWritten = () => written.Wait(TimeSpan.FromSeconds(60));
        var token = install.Token;
        if (byRefresh)
        {
            // Gives the old connection's writer a line to be held on before the refresh closes it.
            Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "last"));
            token = _server.IdentityStore.RefreshToken(install).Token;
        }

        var renewed = Connect();
        var line = $"5 session access_token:nat|47|42|{token} cid:3";
        await Send(renewed, line);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits until the server counts only the new connection as open, although the old one's
        // writer is still held and its socket still reads.
        while (_server.Realtime.Sessions.Count != 1 || _server.Realtime.OpenConnectionCount != 1)
        {
            Assert.True(DateTime.UtcNow < deadline);
            await Task.Yield();
        }

        // The closed connection's client, still behind it, sends the live token there.
        var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Action<string> onLine = _ => taken.TrySetResult();
        _server.Realtime.LineReceived += onLine;
        await Send(old, line);
        await taken.Task.WaitAsync(TimeSpan.FromSeconds(60));
        _server.Realtime.LineReceived -= onLine;
        // The hook is removed before the event is set, so later writes do not wait on an event
        // that is disposed when this method returns.
        _server.Realtime.LineWritten = null;
        written.Set();

        Assert.Equal($"session gid:42 uid:{install.PlayerId}", await ReadLine(renewed));
        await Send(renewed, "5 ping");
        Assert.Equal("pong", await ReadLine(renewed));
        Assert.Equal(install.PlayerId, Assert.Single(_server.Realtime.Sessions).PlayerId);
        Assert.Equal(1, _server.Realtime.PublishToPlayer(install.PlayerId, "t", "m"));
        Assert.Equal("ipub type:t msg:m", await ReadLine(renewed));
        // The rounds share one server, and the wait above needs exactly one session and one open
        // connection. A connection left over from this round would keep the next one from getting
        // there.
        _server.Realtime.CloseAll();
    }

    [Fact]
    public async Task Connection_WhoseFirstLineWaits_HoldsOffNoOtherConnection()
    {
        // Each first line is held until another connection is answered: one taken on the accepting loop would hold it.
        using var answered = new ManualResetEventSlim();
        _server.Realtime.LineReceived += line =>
        {
            if (line == "5 hold") answered.Wait(TimeSpan.FromSeconds(60));
        };
        for (var attempt = 0; attempt < 20; attempt++)
        {
            // Must come before the line is sent: the event is still set from the last attempt and
            // would let the held line straight through.
            answered.Reset();
            var held = Connect();
            await Send(held, "5 hold");
            var other = Connect();
            await Send(other, "5 ping");

            Assert.Equal("pong", await ReadLine(other));
            answered.Set();
            Assert.Equal(400, Error(await ReadLine(held), out _).GetProperty("errorCode").GetInt32());
        }
    }

    /// <summary>The install's token, ended by a refresh.</summary>
    private string Ended(LocalBackend.Identity.StoredInstall install)
    {
        // The refresh puts a new token in the store but leaves this object as it was, so the token
        // returned is the one just ended.
        _server.IdentityStore.RefreshToken(install);
        return install.Token;
    }
}
