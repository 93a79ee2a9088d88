using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Identity;

/// <summary>
/// The codes "mailed" to e-mail addresses: six digits, each taken once and within <see cref="Lifetime"/> of its mail.
/// An address has at most <see cref="MaxOutstanding"/> codes at a time: a new one takes a used one's place, and while
/// none is used a request mails the newest again, so codes a stranger asks for never undo the owner's. All addresses
/// together have at most <see cref="MaxCodes"/>, the oldest going first; so what requests for codes make this
/// keep stays bounded. Tests read <see cref="LastCode"/> as a player reads the mail. Addresses in
/// <see cref="LinkAddresses"/> get a link instead.
/// </summary>
public sealed class AuthCodes
{
    public const int MaxOutstanding = 3;
    public const int MaxCodes = 10_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    private readonly object _gate = new();
    private readonly Func<DateTimeOffset> _now;
    private readonly Dictionary<string, List<Mailed>> _byAddress = new(StringComparer.Ordinal);
    private readonly LinkedList<Mailed> _byAge = new();
    private readonly BoundedLog<(string Address, string Context)> _requests = new(r => 2L * (r.Address.Length + r.Context.Length) + 64);

    /// <summary>The codes dated by the clock given (the identity store's).</summary>
    public AuthCodes(Func<DateTimeOffset> now)
    {
        _now = now;
    }

    /// <summary>Addresses verified by link rather than code.</summary>
    public HashSet<string> LinkAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>The newest requests as (address, context), in order (a <see cref="BoundedLog{T}"/>'s worth).</summary>
    public IReadOnlyList<(string Address, string Context)> Requests => _requests.ToArray();

    public bool SendsLink(string address)
    {
        lock (_gate) return LinkAddresses.Contains(address);
    }

    /// <summary>Mails a new code to the address, or the newest again while it has <see cref="MaxOutstanding"/> unused ones.</summary>
    public string Issue(string address, string context)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var now = _now();
        lock (_gate)
        {
            Expire(now, address);
            if (!_byAddress.TryGetValue(address, out var codes)) _byAddress[address] = codes = new List<Mailed>(MaxOutstanding);
            // Anyone may ask for codes to an address: one asked for now never takes the place of one its owner read.
            var used = codes.Count >= MaxOutstanding ? codes.Find(c => c.Taken) : null;
            if (codes.Count >= MaxOutstanding && used is null)
            {
                code = codes[^1].Code;
            }
            else
            {
                if (used is not null) Drop(used);
                while (_byAge.Count >= MaxCodes) Drop(_byAge.First!.Value);
                var mailed = new Mailed(address, code, now);
                mailed.Node = _byAge.AddLast(mailed);
                codes.Add(mailed);
                // Dropped above may have emptied the address's list, which Drop then forgot.
                _byAddress[address] = codes;
            }
        }

        _requests.Add((address, context));
        return code;
    }

    /// <summary>The newest code mailed to the address that is still kept (taken or not), or null.</summary>
    public string? LastCode(string address)
    {
        var now = _now();
        lock (_gate)
        {
            Expire(now, address);
            return _byAddress.TryGetValue(address, out var codes) && codes.Count > 0 ? codes[^1].Code : null;
        }
    }

    /// <summary>
    /// Takes a code mailed to the address that is neither taken nor past its lifetime: true once for each. A look that
    /// does not <paramref name="take"/> it (a read that gives no session) leaves it to serve.
    /// </summary>
    public bool Take(string address, string code, bool take = true)
    {
        var given = Encoding.UTF8.GetBytes(code);
        var now = _now();
        lock (_gate)
        {
            Expire(now, address);
            if (!_byAddress.TryGetValue(address, out var codes)) return false;
            var match = false;
            foreach (var mailed in codes)
            {
                // Every code compared, in time that does not tell which one matched.
                var same = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(mailed.Code), given) & !mailed.Taken;
                if (same && !match)
                {
                    mailed.Taken = take;
                    match = true;
                }
            }

            return match;
        }
    }

    /// <summary>Drops the codes past their lifetime: the oldest of all, and every one of the address.</summary>
    private void Expire(DateTimeOffset now, string address)
    {
        while (_byAge.First is { } oldest && now - oldest.Value.MailedAt >= Lifetime) Drop(oldest.Value);
        // Mail order is age order only while the clock runs on: one moved back mails younger-dated codes behind an
        // older-dated one, which the walk above stops at.
        if (_byAddress.TryGetValue(address, out var codes))
        {
            foreach (var stale in codes.Where(c => now - c.MailedAt >= Lifetime).ToList()) Drop(stale);
        }
    }

    private void Drop(Mailed mailed)
    {
        _byAge.Remove(mailed.Node!);
        var codes = _byAddress[mailed.Address];
        codes.Remove(mailed);
        if (codes.Count == 0) _byAddress.Remove(mailed.Address);
    }

    private sealed class Mailed(string address, string code, DateTimeOffset mailedAt)
    {
        public string Address { get; } = address;

        public string Code { get; } = code;

        public DateTimeOffset MailedAt { get; } = mailedAt;

        public bool Taken { get; set; }

        public LinkedListNode<Mailed>? Node { get; set; }
    }
}
