using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Social;

/// <summary>
/// Access tokens a social provider stand-in issues for one of its user ids, and the check of them by a server that was
/// given the same key: "{provider}.{expiry in Unix seconds}.{nonce}.{user id, base64url}.{HMAC-SHA256 of the rest,
/// base64url}". A token names its provider and user and cannot be made, changed or stretched past its expiry without
/// the key; the random nonce makes every token issued its own, so a server that takes a code once can tell two apart.
/// </summary>
public sealed class ProviderTokens
{
    /// <summary>The shortest key taken, in characters.</summary>
    public const int MinimumKeyLength = 16;

    private readonly byte[] _key;

    public ProviderTokens(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < MinimumKeyLength) throw new ArgumentException($"A provider key has at least {MinimumKeyLength} characters.", nameof(key));
        Key = key;
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>The shared key, to hand to the other side.</summary>
    public string Key { get; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Tokens with a fresh random key, for one run whose provider and server share this object.</summary>
    public static ProviderTokens WithNewKey() => new(Convert.ToHexString(RandomNumberGenerator.GetBytes(32)));

    /// <summary>An access token of the provider for the user, valid for the lifetime (60 days unless given).</summary>
    public string Issue(string provider, string userId, TimeSpan? lifetime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(provider);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        if (provider.Contains('.', StringComparison.Ordinal)) throw new ArgumentException("A provider name has no dot.", nameof(provider));
        var expires = Clock.GetUtcNow().Add(lifetime ?? TimeSpan.FromDays(60)).ToUnixTimeSeconds();
        var signed = provider + "." + expires.ToString(CultureInfo.InvariantCulture) + "." + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12))
            + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(userId));
        return signed + "." + Base64Url.EncodeToString(Mac(signed));
    }

    /// <summary>The user id a live token of this provider was issued for; null for a token made up, changed, expired or of another provider.</summary>
    public string? UserOf(string provider, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var parts = token.Split('.');
        if (parts.Length != 5 || parts[0] != provider) return null;
        var signed = token[..token.LastIndexOf('.')];
        if (FromBase64Url(parts[4]) is not { } mac || !CryptographicOperations.FixedTimeEquals(mac, Mac(signed))) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires) || expires <= Clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        return FromBase64Url(parts[3]) is { Length: > 0 } user ? Encoding.UTF8.GetString(user) : null;
    }

    private byte[] Mac(string signed) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(signed));

    private static byte[]? FromBase64Url(string text) => Base64Url.IsValid(text) ? Base64Url.DecodeFromChars(text) : null;
}
