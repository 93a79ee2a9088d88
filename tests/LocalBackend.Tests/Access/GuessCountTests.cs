using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.Tests.Access;

/// <summary>
/// Every route the table marks as comparing a guessable secret, guessed wrong by a stranger while the stranger calls
/// every other route with the same address, install and older account (a wrong secret where the route compares none, no
/// secret where it does): the guesses reach the lockout within the limit, for no call that verified nothing clears them.
/// </summary>
public sealed class GuessCountTests : IDisposable
{
    private const string Address = "victim@x.io";
    private const string Legacy = "legacy-victim";

    // The login's type as the guesses spell it: each e-mail kind, none, and one in lower case.
    private static readonly string?[] Types = ["EMAIL_PASSWORD", "EMAIL_AUTHCODE", null, "EMAIL_UNVERIFIED", "email_authcode"];

    private readonly RouteWalk _walk = new();

    public void Dispose() => _walk.Dispose();

    public static TheoryData<string, Guesses> GuessedRoutes()
    {
        var data = new TheoryData<string, Guesses>();
        foreach (var route in RouteTable.All)
        {
            foreach (var kind in new[] { Guesses.Password, Guesses.MailedCode, Guesses.OlderAccount }.Where(k => route.Guesses.HasFlag(k))) data.Add(route.ToString(), kind);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(GuessedRoutes))]
    public async Task WrongGuesses_ReachTheLockoutWithinTheLimit_WhateverOtherRoutesNamingTheSameLoginAnswer(string guessedRoute, Guesses kind)
    {
        await Seed();
        var guessed = RouteTable.All.Single(r => r.ToString() == guessedRoute);
        var answers = new List<HttpStatusCode>();
        var faults = new List<string>();

        for (var guess = 0; guess <= FailedAttempts.MaxFailures && !answers.Contains(HttpStatusCode.TooManyRequests); guess++)
        {
            answers.Add((await Send(guessed, Guess(kind, guess))).Status);
            foreach (var other in RouteTable.All.Where(r => r != guessed && RouteTable.Find(Request(r)) == r))
            {
                // A route that compares secrets is sent none (a wrong one would be a guess of its own); the others a wrong one.
                var (status, reply) = await Send(other, NamingTheLogin(other.Guesses == Guesses.None ? "wrong" : null));
                if ((int)status >= 500) faults.Add($"{other}: {(int)status} {reply}");
            }
        }

        Assert.Empty(faults);
        var locked = answers.IndexOf(HttpStatusCode.TooManyRequests);
        Assert.True(locked >= 0 && locked <= FailedAttempts.MaxFailures, $"{guessedRoute} answered {string.Join(", ", answers.Select(a => (int)a))}");
    }

    /// <summary>The victim's address with a password, an older account with its secret, and the stranger's pending change to the address.</summary>
    private async Task Seed()
    {
        await Expect("PUT", $"wis/v2/app/{RouteWalk.App}/account/attach", $$$"""
            {"login":{"type":"EMAIL_PASSWORD","id":"{{{Address}}}","secret":"SECRET-PASSWORD"},
             "install_credentials":{"id":"{{{_walk.Victim.InstallId}}}","secret":"{{{_walk.Victim.Secret}}}"}}
            """, _walk.Victim.Token);
        await Expect("POST", $"wis/v2/app/{RouteWalk.App}/migrate", $$$"""{"auth_login":{"id":"{{{Legacy}}}","secret":"SECRET-LEGACY"},"partial_facebook_migration_enabled":false}""");
        await Expect("PUT", $"wis/v2/app/{RouteWalk.App}/user_account/email/update", $$$"""{"login":{"type":"EMAIL_AUTHCODE","id":"{{{Address}}}"}}""", _walk.Stranger.Token);
    }

    /// <summary>
    /// One wrong guess of the kind: the address's password, a code mailed to it (the login spelt by <see cref="Types"/>,
    /// and its challenge answer), or the older account's secret.
    /// </summary>
    private string Guess(Guesses kind, int guess)
    {
        var body = JsonNode.Parse(NamingTheLogin(null))!.AsObject();
        switch (kind)
        {
            case Guesses.OlderAccount:
                body["auth_login"]!["secret"] = "wrong-" + guess;
                body.Remove("security_challenge_login");
                return body.ToJsonString();
            case Guesses.Password:
                body["login"]!["secret"] = "wrong-" + guess;
                return body.ToJsonString();
        }

        var login = new JsonObject { ["id"] = Address, ["secret"] = "wrong-" + guess };
        if (Types[guess % Types.Length] is { } type) login["type"] = type;
        body["login"] = login;
        body["security_challenge_login"]!["secret"] = "x" + guess;
        return body.ToJsonString();
    }

    /// <summary>A body naming the victim's address, install and older account, each with the secret given (none when null).</summary>
    private string NamingTheLogin(string? secret)
    {
        JsonObject Login(JsonObject login)
        {
            if (secret is not null) login["secret"] = secret;
            return login;
        }

        return new JsonObject
        {
            ["login"] = Login(new JsonObject { ["type"] = "EMAIL_PASSWORD", ["id"] = Address }),
            ["security_challenge_login"] = Login(new JsonObject { ["type"] = "EMAIL_AUTHCODE", ["id"] = Address }),
            ["auth_login"] = Login(new JsonObject { ["id"] = Legacy }),
            ["install_credentials"] = new JsonObject { ["id"] = _walk.Victim.InstallId.ToString(CultureInfo.InvariantCulture), ["secret"] = secret ?? "" },
            ["token"] = secret ?? "",
            ["partial_facebook_migration_enabled"] = false,
        }.ToJsonString();
    }

    private async Task<(HttpStatusCode Status, string Reply)> Send(Route route, string body)
    {
        var method = route.Method == "*" ? "POST" : route.Method;
        var claim = route.Callers == Callers.InternalKey;
        return await _walk.Send(method, _walk.PathOf(route, "x"), Encoding.UTF8.GetBytes(body),
            claim ? "internal " + RouteWalk.InternalKey : "token " + _walk.Stranger.Token, claim);
    }

    private RecordedRequest Request(Route route) => new(route.Method == "*" ? "POST" : route.Method, "/" + _walk.PathOf(route, "x"), "", [], [], []);

    private async Task Expect(string method, string path, string body, string? token = null)
    {
        var (status, reply) = await _walk.Send(method, path, Encoding.UTF8.GetBytes(body), token is null ? null : "token " + token);
        Assert.True(status == HttpStatusCode.OK, $"{method} {path}: {(int)status} {reply}");
    }
}
