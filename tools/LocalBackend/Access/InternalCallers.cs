using System.Security.Cryptography;
using System.Text;

namespace LocalBackend.Access;

/// <summary>
/// The trusted server-side callers. A request claims the app's internal authorisation with "auth-type: app"; the claim
/// counts only when the server was given a key and the request carries it as "Authorization: internal {key}" (the kit
/// passes it as a one-shot header, and masks that header in its logs). Without a key nobody is internal.
/// </summary>
public sealed class InternalCallers
{
    public const string Scheme = "internal ";

    private volatile byte[]? _key;

    /// <summary>The internal-caller key; null (the default) turns internal authorisation off.</summary>
    public string? Key
    {
        get => _key is { } key ? Encoding.UTF8.GetString(key) : null;
        set => _key = string.IsNullOrEmpty(value) ? null : Encoding.UTF8.GetBytes(value);
    }

    /// <summary>Whether the request asks to be taken as an internal caller.</summary>
    public static bool Claims(RecordedRequest request) => request.Header("auth-type") == "app";

    /// <summary>Whether the request claims internal authorisation and carries the key.</summary>
    public bool Accepts(RecordedRequest request)
    {
        var key = _key;
        if (key is null || !Claims(request)) return false;
        if (request.Header("Authorization") is not { } value || !value.StartsWith(Scheme, StringComparison.Ordinal)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(value[Scheme.Length..]), key);
    }
}
