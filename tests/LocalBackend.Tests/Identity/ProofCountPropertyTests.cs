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
/// proofs of every kind at the owner's address and older account, one at a time or several at once, at other spellings
/// of the owner's address, and at an address the stranger claimed with its own password (with its own right password
/// between them); the owner's right proofs, codes it reads and sends later, and changes of its address; calls naming the
/// same account that prove nothing; restarts; the clock moving on and back; other keys in volume. After each step: per
/// account and kind at most <see cref="FailedAttempts.MaxFailures"/> wrong guesses are judged a window, no wrong guess
/// reaches the owner's account, the owner's right proof of a kind guessed fewer times than that is served (one guessed
/// that many is refused), and a code it read serves once within its lifetime, at the address it was mailed to alone.
/// </summary>
public sealed class ProofCountPropertyTests
{
    private const string Owner = "owner@example.com";
    private const string Moved = "moved@example.com";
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
        var type = Gen.Frequency((6, 0), (6, 1), (6, 2), (8, 3), (3, 4), (6, 5), (2, 6), (1, 7), (6, 8), (1, 9), (3, 10), (4, 11), (5, 12), (2, 13), (3, 14), (2, 15));
        var steps = Gen.Select(type, Gen.Int[0, 8], Gen.Int[0, 400], (t, choice, amount) => new Step(t, choice, amount)).Array[1, 32];
        FuzzCheck.Run(steps, Holds, iterations: 8, seed: 90, print: s => string.Join(", ", s.Select(x => x.ToString())));
    }

    /// <summary>Shrunk sequences kept as plain cases.</summary>
    [Theory]
    [InlineData("3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0 4:0:0 3:1:0")]
    [InlineData("1:0:0 1:0:0 1:0:0 1:0:0 1:0:0 1:0:0 5:0:0")]
    [InlineData("0:0:0 0:0:0 0:0:0 0:0:0 0:0:0 7:0:0 0:0:0 5:0:0 5:1:0")]
    [InlineData("0:5:199 1:6:95 1:4:15 0:2:387 3:4:65 0:4:276 1:8:356 5:3:313")]
    [InlineData("10:0:100 11:0:0 8:0:300 12:0:0")]
    [InlineData("11:4:92 11:1:185 8:0:347 11:5:296 11:8:123 10:6:99 12:3:178")]
    [InlineData("0:5:106")]
    [InlineData("2:0:1 5:2:0")]
    [InlineData("11:0:0 1:0:1 12:0:0")]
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
    /// <c>Amount</c> seconds (by a code's lifetime and <c>Amount</c> - 200 seconds when <c>Choice</c> is under 3),
    /// 9 <c>Amount</c> / 10 other keys counted, 10 the clock back by <c>Amount</c> * 10 seconds, 11 the owner reads a
    /// code mailed to its address, 12 sends the one it read <c>Choice</c>th last, 13 <c>Amount</c> % 6 + 2 of the
    /// stranger's wrong guesses at once (of kind <c>Choice</c>), 14 a wrong code at another spelling of the owner's
    /// address (spelling <c>Choice</c>, route <c>Amount</c>), 15 the owner moves its address.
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
        private readonly List<Read> _read = [];
        private readonly string _ownersPlayer;
        private readonly string _ownersToken;
        private IdentityStore _store = null!;
        private IdentityEndpoints _identity = null!;
        private JsonElement _stranger;
        private string _address = Owner;
        private int _volume;

        public World()
        {
            Open();
            var owner = JsonDocument.Parse(Post("account/create", LoginBody("EMAIL_PASSWORD", Owner, OwnersPassword)).BodyText).RootElement.GetProperty("data").Clone();
            // The owner proves its address from its own install, so a code reaches its account.
            var code = _identity.Codes.Issue(Owner, "VERIFY");
            var refreshed = Post("token/refresh",
                $$"""{"install_credentials":{{Install(owner)}},"token":"{{Token(owner)}}","security_challenge_login":{{Login("EMAIL_AUTHCODE", Owner, code)}}}""");
            Expect(200, refreshed);
            _ownersPlayer = PlayerId(owner);
            _ownersToken = Token(JsonDocument.Parse(refreshed.BodyText).RootElement.GetProperty("data"));
            Expect(200, Post("migrate", Migration(OlderSecret)));
            Expect(200, Post("account/create", LoginBody("EMAIL_PASSWORD", Claimed, ClaimersPassword)));
            _stranger = JsonDocument.Parse(Post("account/create", "{}").BodyText).RootElement.GetProperty("data").Clone();
        }

        public void Take(Step step)
        {
            switch (step.Type)
            {
                case <= 2:
                    Guess(_address, Kinds[step.Type], step.Choice, step.Amount);
                    break;
                case 3:
                    Guess(Claimed, step.Amount % 2 == 0 ? Guesses.MailedCode : Guesses.Password, step.Choice, step.Amount / 2);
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
                    // The codes mailed live in memory alone.
                    for (var i = 0; i < _read.Count; i++) _read[i] = _read[i] with { Gone = true };
                    break;
                case 8:
                    // Now and then to either side of a code's lifetime.
                    _clock.Advance(step.Choice < 3 ? AuthCodes.Lifetime + TimeSpan.FromSeconds(step.Amount - 200) : TimeSpan.FromSeconds(step.Amount));
                    for (var i = 0; i < _read.Count; i++)
                    {
                        if (_clock.GetUtcNow() - _read[i].MailedAt >= AuthCodes.Lifetime) _read[i] = _read[i] with { Outlived = true };
                    }

                    break;
                case 9:
                    for (var i = 0; i < step.Amount / 10; i++) _identity.Attempts.TryTake(ProofChecks.KeyOf(Kinds[i % Kinds.Length], "other-" + _volume++));
                    break;
                case 10:
                    _clock.Advance(-TimeSpan.FromSeconds(step.Amount * 10));
                    break;
                case 11:
                    Mail(_address);
                    break;
                case 12:
                    if (_read.Count > 0) SendRead(_read.Count - 1 - step.Choice % _read.Count);
                    break;
                case 13:
                    GuessAtOnce(Kinds[step.Choice % Kinds.Length], step.Amount % 6 + 2);
                    break;
                case 14:
                    Guess(Spelling(_address, step.Choice), Guesses.MailedCode, step.Amount, 0);
                    break;
                default:
                    Move(_address == Owner ? Moved : Owner);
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

        /// <summary>
        /// A stranger's wrong guess of the kind at the account (its <c>variant</c>th wrong text), by one of the routes
        /// that check it; one not refused uncompared was judged.
        /// </summary>
        private void Guess(string address, Guesses kind, int route, int variant)
        {
            var answer = kind switch
            {
                Guesses.Password => WrongPassword(address, route, variant),
                Guesses.MailedCode => WrongCode(address, route, variant),
                _ => Post("migrate", Migration(Wrong(OlderSecret, "wrong-secret", variant))),
            };
            Judge(kind == Guesses.OlderAccount ? Older : address, kind, [answer]);
        }

        /// <summary>Wrong guesses of the kind at the owner sent at once, each by one of the routes that check it.</summary>
        private void GuessAtOnce(Guesses kind, int count)
        {
            var answers = Enumerable.Range(0, count).Select(route => Task.Run(() => kind switch
            {
                Guesses.Password => WrongPassword(_address, route, route),
                Guesses.MailedCode => WrongCode(_address, route, route),
                _ => Post("migrate", Migration(Wrong(OlderSecret, "wrong-secret", route))),
            })).ToArray();
            Judge(kind == Guesses.OlderAccount ? Older : _address, kind, Task.WhenAll(answers).WaitAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult());
        }

        /// <summary>Each wrong guess not refused uncompared was judged, and none of them reached the owner's account.</summary>
        private void Judge(string account, Guesses kind, ScriptedAnswer[] answers)
        {
            foreach (var answer in answers)
            {
                Assert.False(answer.Status == 200 && answer.BodyText.Contains(_ownersPlayer, StringComparison.Ordinal), $"a wrong {kind} reached the owner: {answer.BodyText}");
                // A password or older secret guessed is always a held account's: served, it was taken for the secret.
                Assert.False(answer.Status == 200 && kind != Guesses.MailedCode, $"a wrong {kind} was served: {answer.BodyText}");
            }

            var key = Key(account, kind);
            var judged = Judged(key) + answers.Count(a => a.Status != 429);
            if (judged == Judged(key)) return;
            _model[key] = (judged, _clock.GetUtcNow());
            Assert.True(judged <= FailedAttempts.MaxFailures, $"{key}: the {judged}th wrong guess of the window was judged ({string.Join(", ", answers.Select(a => a.Status))})");
        }

        /// <summary>The wrong guesses judged within the window before now; a window dated past now (the clock moved back) stands.</summary>
        private int Judged(string key) =>
            _model.TryGetValue(key, out var count) && _clock.GetUtcNow() - count.Last < FailedAttempts.Lockout ? count.Judged : 0;

        private ScriptedAnswer WrongPassword(string address, int route, int variant)
        {
            var wrong = Wrong(address == Claimed ? ClaimersPassword : OwnersPassword, "wrong-password", variant);
            var login = LoginBody("EMAIL_PASSWORD", address, wrong);
            return (route % 5) switch
            {
                0 => Post("account/recover", login),
                1 => Post("account/create", login),
                2 => Send("PUT", "account/info", login),
                3 => Attach(Login("EMAIL_PASSWORD", address, wrong)),
                _ => Post("recoverAndMigrate", login),
            };
        }

        private ScriptedAnswer WrongCode(string address, int route, int variant)
        {
            var wrong = Wrong(_identity.Codes.LastCode(address) ?? "000000", "x00000", variant);
            var login = LoginBody("EMAIL_AUTHCODE", address, wrong);
            var challenge = $$""","security_challenge_login":{{Login("EMAIL_AUTHCODE", address, wrong)}}}""";
            // A held address takes no e-mail change, and so no confirmation's code.
            switch (route % (address == _address ? 8 : 9))
            {
                case 0: return Post("account/recover", login);
                case 1: return Post("account/create", login);
                case 2: return Send("PUT", "account/info", login);
                case 3: return Attach(Login("EMAIL_AUTHCODE", address, wrong));
                case 4: return Post("recoverAndMigrate", login);
                case 5: return Post("account/create", $$"""{"login":{{Login("EMAIL_UNVERIFIED", address)}}""" + challenge);
                case 6: return Post("token/refresh", $$"""{"install_credentials":{{Install(_stranger)}},"token":"stale" """ + challenge);
                case 7: return Post("migrate", """{"partial_facebook_migration_enabled":false""" + challenge);
                default:
                    Expect(200, Send("PUT", "user_account/email/update", LoginBody("EMAIL_AUTHCODE", address), Token(_stranger)));
                    return Post("user_account/email/confirm_update", $$$"""{"login":{"id":"{{{address}}}","secret":{{{JsonSerializer.Serialize(wrong)}}}}}""", Token(_stranger));
            }
        }

        /// <summary>The owner's right proof of the kind: served while fewer wrong guesses than the limit were judged, else refused uncompared.</summary>
        private void Prove(Guesses kind)
        {
            var code = kind == Guesses.MailedCode ? Mail(_address) : -1;
            var answer = kind switch
            {
                Guesses.Password => Post("account/recover", LoginBody("EMAIL_PASSWORD", _address, OwnersPassword)),
                Guesses.MailedCode => Post("account/recover", LoginBody("EMAIL_AUTHCODE", _address, _read[code].Code)),
                _ => Post("migrate", Migration(OlderSecret)),
            };
            var key = Key(kind == Guesses.OlderAccount ? Older : _address, kind);
            var locked = Judged(key) >= FailedAttempts.MaxFailures;
            Assert.True(answer.Status == (locked ? 429 : 200), $"the owner's {kind} with {Judged(key)} wrong guesses judged: {answer.Status} {answer.BodyText}");
            if (locked) return;
            if (kind != Guesses.OlderAccount) Assert.Contains(_ownersPlayer, answer.BodyText, StringComparison.Ordinal);
            _model.Remove(key);
            if (code >= 0) _read[code] = _read[code] with { Used = true };
        }

        /// <summary>
        /// The owner sends a code it read: one neither used nor past its lifetime is its proof, of its account while the
        /// address is still its own and of none once it moved; any other is a wrong guess.
        /// </summary>
        private void SendRead(int index)
        {
            var read = _read[index];
            var answer = Post("account/recover", LoginBody("EMAIL_AUTHCODE", read.Address, read.Code));
            var key = Key(read.Address, Guesses.MailedCode);
            var live = !read.Used && !read.Gone && _clock.GetUtcNow() - read.MailedAt < AuthCodes.Lifetime;
            if (Judged(key) >= FailedAttempts.MaxFailures)
            {
                Assert.True(answer.Status == 429, $"a code sent to a locked address: {answer.Status} {answer.BodyText}");
                return;
            }

            // One whose lifetime the clock passed and then, moved back, came within again serves only if nothing looked
            // at it meanwhile.
            if (live && read.Outlived && answer.Status == 401) live = false;
            if (!live)
            {
                Assert.True(answer.Status == 401, $"a code {(read.Used ? "used" : "past its lifetime")}: {answer.Status} {answer.BodyText}");
                Judge(read.Address, Guesses.MailedCode, [answer]);
                return;
            }

            _read[index] = read with { Used = true };
            _model.Remove(key);
            if (read.Address == _address)
            {
                Assert.True(answer.Status == 200 && answer.BodyText.Contains(_ownersPlayer, StringComparison.Ordinal), $"the owner's code: {answer.Status} {answer.BodyText}");
            }
            else
            {
                Assert.True(answer.Status == 404, $"a code of the owner's former address: {answer.Status} {answer.BodyText}");
            }
        }

        /// <summary>The owner changes its address, confirming with the code the change mails.</summary>
        private void Move(string to)
        {
            Expect(200, Send("PUT", "user_account/email/update", LoginBody("EMAIL_UNVERIFIED", to), _ownersToken));
            var code = Note(to);
            var answer = Post("user_account/email/confirm_update", LoginBody("EMAIL_AUTHCODE", to, _read[code].Code), _ownersToken);
            var key = Key(to, Guesses.MailedCode);
            if (Judged(key) >= FailedAttempts.MaxFailures)
            {
                Assert.True(answer.Status == 429, $"a move to a locked address: {answer.Status} {answer.BodyText}");
                return;
            }

            Assert.True(answer.Status == 200, $"the owner's move: {answer.Status} {answer.BodyText}");
            _read[code] = _read[code] with { Used = true };
            _model.Remove(key);
            _address = to;
        }

        /// <summary>Asks for a code to the address and reads it: the index of the code read.</summary>
        private int Mail(string address)
        {
            Expect(200, Post("auth_code/request", LoginBody("EMAIL_AUTHCODE", address)));
            return Note(address);
        }

        /// <summary>The code the address was mailed last, as read now; one mailed again is the one read before, its lifetime as it was.</summary>
        private int Note(string address)
        {
            var code = _identity.Codes.LastCode(address)!;
            var known = _read.FindLastIndex(r => r.Address == address && r.Code == code && !r.Gone);
            if (known >= 0 && !_read[known].Used) return known;
            _read.Add(new Read(address, code, _clock.GetUtcNow(), Used: false, Gone: false, Outlived: false));
            return _read.Count - 1;
        }

        /// <summary>
        /// A text that is not the secret: another, or the secret with NULs after it (to the hash's block, or past it),
        /// which a key padded with zeros once took for the secret.
        /// </summary>
        private static string Wrong(string right, string other, int variant) => (variant % 4) switch
        {
            0 => other,
            1 => right + "\0",
            2 => right + new string('\0', Math.Max(1, 64 - right.Length)),
            _ => right + new string('\0', 65),
        };

        /// <summary>The address spelt otherwise: another address here, with a count of its own.</summary>
        private static string Spelling(string address, int choice) => (choice % 4) switch
        {
            0 => char.ToUpperInvariant(address[0]) + address[1..],
            1 => address.ToUpperInvariant(),
            2 => address + ".",
            _ => address.Replace('@', '\uFF20'),
        };

        /// <summary>A call naming the owner's address or older account that verifies nothing.</summary>
        private void ProveNothing(int choice)
        {
            var answer = (choice % 5) switch
            {
                0 => Send("PUT", "user_account/exists", LoginBody("EMAIL_PASSWORD", _address, "wrong")),
                1 => Post("auth_code/request", LoginBody("EMAIL_AUTHCODE", _address)),
                2 => Send("PUT", "user_account/email/update", LoginBody("EMAIL_AUTHCODE", _address), Token(_stranger)),
                3 => Post("token/refresh", $$"""{"install_credentials":{{Install(_stranger)}},"token":"stale"}"""),
                _ => Post("migrate", $$"""{"auth_login":{"id":"{{Older}}"},"partial_facebook_migration_enabled":false}"""),
            };
            Assert.True(answer.Status is not 429 and < 500, $"{answer.Status} {answer.BodyText}");
            // A code anyone asks for is mailed to the owner, who reads it as well.
            if (choice % 5 == 1) Note(_address);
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

        /// <summary>
        /// A code the owner read: mailed to the address at the time it was first read; gone once a restart forgot it;
        /// outlived once the clock passed its lifetime.
        /// </summary>
        private readonly record struct Read(string Address, string Code, DateTimeOffset MailedAt, bool Used, bool Gone, bool Outlived);
    }
}
