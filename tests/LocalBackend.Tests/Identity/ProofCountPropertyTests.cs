using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using LocalBackend.Access;
using LocalBackend.Identity;
using static LocalBackend.Tests.Identity.IdentityCalls;

namespace LocalBackend.Tests.Identity;

/// <summary>
/// Sequences of calls by a stranger and an owner over every route that checks a guessable secret: the stranger's wrong
/// proofs of every kind at the owner's address and older account, and at an address the stranger claimed with its own
/// password (with its own right password between them); the owner's right proofs; calls naming the same account that
/// prove nothing; restarts; the clock moving on; other keys in volume. After each step: per account and kind at most
/// <see cref="FailedAttempts.MaxFailures"/> wrong guesses are judged a window, and the owner's right proof of a kind
/// guessed fewer times than that is served (one guessed that many is refused).
/// </summary>
public sealed class ProofCountPropertyTests
{
    private const string Owner = "owner@example.com";
    private const string Claimed = "claimed@example.com";
    private const string Older = "older-account";
    private const string OwnersPassword = "owners-password";
    private const string ClaimersPassword = "claimers-password";
    private const string OlderSecret = "older-secret";

    private static readonly Guesses[] Kinds = [Guesses.Password, Guesses.MailedCode, Guesses.OlderAccount];

    [Fact]
    [Trait("Category", "Fuzz")]
    public void StrangersGuesses_AreJudgedAtMostTheLimitAWindow_AndTheOwnersOtherProofsAreServed()
    {
        // Guesses often, so a kind reaches its limit within a sequence, and the rest now and then.
        var type = Gen.Frequency((6, 0), (6, 1), (6, 2), (8, 3), (3, 4), (6, 5), (2, 6), (1, 7), (2, 8), (1, 9));
        var steps = Gen.Select(type, Gen.Int[0, 8], Gen.Int[0, 400], (t, choice, amount) => new Step(t, choice, amount)).Array[1, 32];
        FuzzCheck.Run(steps, Holds, iterations: 8, seed: 90, print: s => string.Join(", ", s.Select(x => x.ToString())));
    }

    /// <summary>Shrunk sequences kept as plain cases.</summary>
    [Theory]
    [InlineData("3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0")]
    [InlineData("1:0:0 1:0:0 1:0:0 1:0:0 1:0:0 1:0:0 5:0:0")]
    [InlineData("0:0:0 0:0:0 0:0:0 0:0:0 0:0:0 7:0:0 0:0:0 5:0:0 5:1:0")]
    [InlineData("0:5:199 1:6:95 1:4:15 0:2:387 3:4:65 0:4:276 1:8:356 5:3:313")]
    public void AShrunkSequence_Holds(string sequence) =>
        Holds(sequence.Split(' ').Select(s => s.Split(':').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray()).Select(n => new Step(n[0], n[1], n[2])).ToArray());

    private static void Holds(Step[] steps)
    {
        using var world = new World();
        foreach (var step in steps) world.Take(step);
    }

    /// <summary>
    /// One step: 0-2 a stranger's wrong guess at the owner (of kind <c>Type</c>, by route <c>Choice</c>), 3 at the
    /// claimed address (a code, or by an odd <c>Amount</c> a password), 4 the claimer's right password, 5 the owner's
    /// right proof (kind <c>Choice</c>), 6 a call naming the owner that proves nothing, 7 a restart, 8 the clock on by
    /// <c>Amount</c> seconds, 9 <c>Amount</c> / 10 other keys counted.
    /// </summary>
    private readonly record struct Step(int Type, int Choice, int Amount)
    {
        public override string ToString() => $"{Type}:{Choice}:{Amount}";
    }

    private sealed class World : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "proof-counts-" + Guid.NewGuid().ToString("N"));
        private readonly MovableClock _clock = new();
        private readonly Dictionary<string, (int Judged, DateTimeOffset Last)> _model = new(StringComparer.Ordinal);
        private IdentityStore _store = null!;
        private IdentityEndpoints _identity = null!;
        private JsonElement _stranger;
        private int _volume;

        public World()
        {
            Open();
            var owner = JsonDocument.Parse(Post("account/create", LoginBody("EMAIL_PASSWORD", Owner, OwnersPassword)).BodyText).RootElement.GetProperty("data").Clone();
            // The owner proves its address from its own install, so a code reaches its account.
            var code = _identity.Codes.Issue(Owner, "VERIFY");
            Expect(200, Post("token/refresh",
                $$"""{"install_credentials":{{Install(owner)}},"token":"{{Token(owner)}}","security_challenge_login":{{Login("EMAIL_AUTHCODE", Owner, code)}}}"""));
            Expect(200, Post("migrate", Migration(OlderSecret)));
            Expect(200, Post("account/create", LoginBody("EMAIL_PASSWORD", Claimed, ClaimersPassword)));
            _stranger = JsonDocument.Parse(Post("account/create", "{}").BodyText).RootElement.GetProperty("data").Clone();
        }

        public void Take(Step step)
        {
            var now = _clock.GetUtcNow();
            switch (step.Type)
            {
                case <= 2:
                    Guess(Owner, Kinds[step.Type], step.Choice);
                    break;
                case 3:
                    Guess(Claimed, step.Amount % 2 == 0 ? Guesses.MailedCode : Guesses.Password, step.Choice);
                    break;
                case 4:
                    if (Post("account/recover", LoginBody("EMAIL_PASSWORD", Claimed, ClaimersPassword)).Status == 200) _model.Remove(Key(Claimed, Guesses.Password));
                    break;
                case 5:
                    Prove(Kinds[step.Choice % Kinds.Length]);
                    break;
                case 6:
                    ProveNothing(step.Choice);
                    break;
                case 7:
                    _store.Dispose();
                    Open();
                    break;
                case 8:
                    _clock.Advance(TimeSpan.FromSeconds(step.Amount));
                    now = _clock.GetUtcNow();
                    foreach (var (key, count) in _model.ToList())
                    {
                        if (now - count.Last >= FailedAttempts.Lockout) _model.Remove(key);
                    }

                    break;
                default:
                    for (var i = 0; i < step.Amount / 10; i++) _identity.Attempts.TryTake(ProofChecks.KeyOf(Kinds[i % Kinds.Length], "other-" + _volume++));
                    break;
            }
        }

        public void Dispose()
        {
            _store.Dispose();
            Directory.Delete(_folder, true);
        }

        private void Open()
        {
            _store = new IdentityStore(_folder) { Clock = _clock };
            _identity = new IdentityEndpoints(_store);
        }

        /// <summary>A stranger's wrong guess of the kind at the account, by one of the routes that check it; one not refused uncompared was judged.</summary>
        private void Guess(string address, Guesses kind, int route)
        {
            var answer = kind switch
            {
                Guesses.Password => WrongPassword(address, route),
                Guesses.MailedCode => WrongCode(address, route),
                _ => Post("migrate", Migration("wrong-secret")),
            };
            if (answer.Status == 429) return;
            var key = Key(kind == Guesses.OlderAccount ? Older : address, kind);
            var judged = _model.GetValueOrDefault(key).Judged + 1;
            _model[key] = (judged, _clock.GetUtcNow());
            Assert.True(judged <= FailedAttempts.MaxFailures, $"{key}: the {judged}th wrong guess of the window was judged ({answer.Status} {answer.BodyText})");
        }

        private ScriptedAnswer WrongPassword(string address, int route)
        {
            var login = LoginBody("EMAIL_PASSWORD", address, "wrong-password");
            return (route % 5) switch
            {
                0 => Post("account/recover", login),
                1 => Post("account/create", login),
                2 => Send("PUT", "account/info", login),
                3 => Attach(Login("EMAIL_PASSWORD", address, "wrong-password")),
                _ => Post("recoverAndMigrate", login),
            };
        }

        private ScriptedAnswer WrongCode(string address, int route)
        {
            const string Wrong = "x00000";
            var login = LoginBody("EMAIL_AUTHCODE", address, Wrong);
            var challenge = $$""","security_challenge_login":{{Login("EMAIL_AUTHCODE", address, Wrong)}}}""";
            // A held address takes no e-mail change, and so no confirmation's code.
            switch (route % (address == Owner ? 8 : 9))
            {
                case 0: return Post("account/recover", login);
                case 1: return Post("account/create", login);
                case 2: return Send("PUT", "account/info", login);
                case 3: return Attach(Login("EMAIL_AUTHCODE", address, Wrong));
                case 4: return Post("recoverAndMigrate", login);
                case 5: return Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", address)}}""" + challenge);
                case 6: return Post("token/refresh", $$"""{"install_credentials":{{Install(_stranger)}},"token":"stale" """ + challenge);
                case 7: return Post("migrate", """{"partial_facebook_migration_enabled":false""" + challenge);
                default:
                    Expect(200, Send("PUT", "user_account/email/update", LoginBody("EMAIL_AUTHCODE", address), Token(_stranger)));
                    return Post("user_account/email/confirm_update", $$$"""{"login":{"id":"{{{address}}}","secret":"{{{Wrong}}}"}}""", Token(_stranger));
            }
        }

        /// <summary>The owner's right proof of the kind: served while fewer wrong guesses than the limit were judged, else refused uncompared.</summary>
        private void Prove(Guesses kind)
        {
            var answer = kind switch
            {
                Guesses.Password => Post("account/recover", LoginBody("EMAIL_PASSWORD", Owner, OwnersPassword)),
                Guesses.MailedCode => Post("account/recover", LoginBody("EMAIL_AUTHCODE", Owner, MailedCode(Owner))),
                _ => Post("migrate", Migration(OlderSecret)),
            };
            var key = Key(kind == Guesses.OlderAccount ? Older : Owner, kind);
            var locked = _model.GetValueOrDefault(key).Judged >= FailedAttempts.MaxFailures;
            Assert.True(answer.Status == (locked ? 429 : 200), $"the owner's {kind} with {_model.GetValueOrDefault(key).Judged} wrong guesses judged: {answer.Status} {answer.BodyText}");
            if (!locked) _model.Remove(key);
        }

        /// <summary>A call naming the owner's address or older account that verifies nothing.</summary>
        private void ProveNothing(int choice)
        {
            var answer = (choice % 5) switch
            {
                0 => Send("PUT", "user_account/exists", LoginBody("EMAIL_PASSWORD", Owner, "wrong")),
                1 => Post("auth_code/request", LoginBody("EMAIL_AUTHCODE", Owner)),
                2 => Send("PUT", "user_account/email/update", LoginBody("EMAIL_AUTHCODE", Owner), Token(_stranger)),
                3 => Post("token/refresh", $$"""{"install_credentials":{{Install(_stranger)}},"token":"stale"}"""),
                _ => Post("migrate", $$"""{"auth_login":{"id":"{{Older}}"},"partial_facebook_migration_enabled":false}"""),
            };
            Assert.True(answer.Status is not 429 and < 500, $"{answer.Status} {answer.BodyText}");
        }

        private string MailedCode(string address)
        {
            Expect(200, Post("auth_code/request", LoginBody("EMAIL_AUTHCODE", address)));
            return _identity.Codes.LastCode(address)!;
        }

        private ScriptedAnswer Attach(string login) =>
            Send("PUT", "account/attach", $$"""{"login":{{login}},"install_credentials":{{Install(_stranger)}}}""", Token(_stranger));

        private ScriptedAnswer Post(string operation, string body, string? token = null) => Send("POST", operation, body, token);

        private ScriptedAnswer Send(string method, string operation, string body, string? token = null)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            KeyValuePair<string, string>[] headers = token is null ? [] : [new("Authorization", "token " + token)];
            return _identity.Answer(new RecordedRequest(method, App + operation, "", headers, bytes, bytes))!;
        }

        // The model's own keys, apart from the backend's.
        private static string Key(string account, Guesses kind) => kind + " of " + account;

        private static string LoginBody(string type, string address, string? secret = null) => $$"""{"login":{{Login(type, address, secret)}}}""";

        private static string Migration(string secret) =>
            $$"""{"auth_login":{{Login("ANON", Older, secret)}},"partial_facebook_migration_enabled":false}""";

        private static void Expect(int status, ScriptedAnswer answer) => Assert.True(answer.Status == status, $"{answer.Status} {answer.BodyText}");
    }
}
