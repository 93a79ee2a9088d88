using System.Net;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>The failed proofs counted are kept with the accounts, so a restart does not give a guesser a fresh count.</summary>
public sealed class ProofCountRestartTests : BackendOnDisk
{
    private const string Address = "owner@example.com";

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

        _calls.Dispose();
        Server.Dispose();
        Server = BackendServer.StartNew(0, Folder);
        _calls = new IdentityCalls(Server);

        var locked = await Recover("account/recover", "right");
        Assert.Equal((HttpStatusCode.TooManyRequests, "wis.auth.tooManyAttempts"), (locked.Status, locked.Category));
    }

    protected override void Dispose(bool disposing)
    {
        _calls.Dispose();
        base.Dispose(disposing);
    }

    private Task<Answer> Recover(string operation, string password) =>
        _calls.Post(operation, $$"""{"login":{{Login("EMAIL_PASSWORD", Address, password)}}}""");
}
