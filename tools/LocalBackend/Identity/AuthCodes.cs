using System.Globalization;
using System.Security.Cryptography;

namespace LocalBackend.Identity;

/// <summary>
/// The codes "mailed" to e-mail addresses: a six-digit code per address, valid until the next one replaces it.
/// Tests read <see cref="LastCode"/> as a player reads the mail. Addresses in <see cref="LinkAddresses"/> get a link instead.
/// </summary>
public sealed class AuthCodes
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _codes = new(StringComparer.Ordinal);
    private readonly List<(string Address, string Context)> _requests = new();

    /// <summary>Addresses verified by link rather than code.</summary>
    public HashSet<string> LinkAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request as (address, context), in order.</summary>
    public IReadOnlyList<(string Address, string Context)> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public bool SendsLink(string address)
    {
        lock (_gate) return LinkAddresses.Contains(address);
    }

    /// <summary>Issues a new code for the address, replacing the earlier one.</summary>
    public string Issue(string address, string context)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            _codes[address] = code;
            _requests.Add((address, context));
        }

        return code;
    }

    public string? LastCode(string address)
    {
        lock (_gate) return _codes.GetValueOrDefault(address);
    }

    public bool Matches(string? address, string? code)
    {
        if (address is null || code is null) return false;
        lock (_gate) return _codes.TryGetValue(address, out var issued) && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(issued), System.Text.Encoding.UTF8.GetBytes(code));
    }
}
