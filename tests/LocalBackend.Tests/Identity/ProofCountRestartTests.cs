/*
 * Restarts a backend over the same folder to check that failed proofs counted before the restart
 * still count after it. Each test creates an account, spends wrong guesses, replaces both client
 * and server, then looks at the status codes of further calls. All requests go through the client
 * field, so it must be rebuilt whenever the server is.
 */
using System.Net;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>The failed proofs counted are kept with the accounts, so a restart does not give a guesser a fresh count.</summary>
public sealed class ProofCountRestartTests : BackendOnDisk
{
    private const string Address = "owner@example.com";

    /// <summary>
    /// Not readonly, since a restart needs a client bound to the new server.
    /// </summary>
    private IdentityCalls _calls;

    public ProofCountRestartTests()
        : base("proof-counts")
    {
        _calls = new IdentityCalls(Server);
    }

    [Fact]
    public async Task ALockedPassword_StaysLocked_AcrossARestart()
    {
        Assert.Equal(HttpStatusCode.OK, (await Recover("account/create", "right")).Status);
        for (var guess = 0; guess < FailedAttempts.MaxFailures; guess++) Assert.Equal(HttpStatusCode.Unauthorized, (await Recover("account/recover", "guess-" + guess)).Status);

        // The old client and server go first, so that two servers never hold the folder at once.
        _calls.Dispose();
        Server.Dispose();
        Server = BackendServer.StartNew(0, Folder);
        _calls = new IdentityCalls(Server);

        // The right password is used here because a refusal can then come only from the lock.
        var locked = await Recover("account/recover", "right");
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (locked.Status, locked.Category));
    }

    /// <summary>Wrong guesses of one kind sent all at once, a restart, and as many again: no more than the limit is judged in all.</summary>
    [Theory]
    [InlineData("password")]
    [InlineData("mailed code")]
    public async Task RacingWrongGuesses_OnBothSidesOfARestart_AreJudgedAtMostTheLimit(string kind)
    {
        Assert.Equal(HttpStatusCode.OK, (await Recover("account/create", "right")).Status);
        Task<Answer> Guess(int guess) => kind == "password"
            ? Recover("account/recover", "guess-" + guess)
            : _calls.Post("account/recover", $$"""{"login":{{Login("EMAIL_AUTHCODE", Address, "x" + guess)}}}""");

        var before = await AtOnce.Run(3 * FailedAttempts.MaxFailures, Guess);
        _calls.Dispose();
        Server.Dispose();
        Server = BackendServer.StartNew(0, Folder);
        _calls = new IdentityCalls(Server);
        // Numbering from 100 makes these guesses differ from the first batch, which starts at 0.
        var after = await AtOnce.Run(3 * FailedAttempts.MaxFailures, i => Guess(100 + i));

        var answers = before.Concat(after).Select(a => a.Status).ToList();
        // Six times the limit is sent in all, so one limit's worth is judged and the other five
        // are refused.
        Assert.Equal(FailedAttempts.MaxFailures, answers.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(answers.Count - FailedAttempts.MaxFailures, answers.Count(s => s == HttpStatusCode.TooManyRequests));
    }

    protected override void Dispose(bool disposing)
    {
        _calls.Dispose();
        base.Dispose(disposing);
    }

    private Task<Answer> Recover(string operation, string password) =>
        _calls.Post(operation, $$"""{"login":{{Login("EMAIL_PASSWORD", Address, password)}}}""");
}
