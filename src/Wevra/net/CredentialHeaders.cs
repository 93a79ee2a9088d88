namespace Wevra.Core.Net;

/// <summary>
/// Which headers carry credentials, so that every log form of a request or response masks their values:
/// Authorization, Proxy-Authorization, Set-Cookie, any name holding "token", "secret", "auth" or "cookie", and
/// any name ending in "-Key" (X-Api-Key, Api-Key), without case.
/// </summary>
internal static class CredentialHeaders
{
    private static readonly string[] Fragments = ["token", "secret", "auth", "cookie"];

    public static bool IsCredential(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var fragment in Fragments)
        {
            if (name.Contains(fragment, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return name.EndsWith("-key", StringComparison.OrdinalIgnoreCase);
    }
}
