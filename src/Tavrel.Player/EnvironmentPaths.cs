using System.Runtime.InteropServices;

namespace Tavrel.Player;

/// <summary>
/// Values of the environment naming where a library of this process looks once it runs (fontconfig's settings,
/// fonts and caches, ICU's data and time zones, OpenSSL's settings and certificates, SQLite's temporary files, the
/// runtime's time zones, the C library's locales and conversions, a search of PATH): a relative one is of the current
/// folder, and so is an empty element of a list. Each such value and element is taken out of the environment before
/// any of them reads it. What the loader and the .NET host read before the first line of the player is theirs (README.md).
/// </summary>
internal static partial class EnvironmentPaths
{
    private static readonly string[] Lists =
    [
        "PATH", "XDG_DATA_DIRS", "XDG_CONFIG_DIRS", "FONTCONFIG_PATH", "TERMINFO_DIRS", "GCONV_PATH", "LOCPATH", "NLSPATH",
        "SSL_CERT_DIR", "ICU_DATA",
    ];

    private static readonly string[] Paths =
    [
        "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR", "FONTCONFIG_SYSROOT", "TMPDIR",
        "SQLITE_TMPDIR", "TZDIR", "TERMINFO", "SSL_CERT_FILE", "OPENSSL_CONF", "OPENSSL_MODULES", "ICU_TIMEZONE_FILES_DIR",
        "HOME",
    ];

    // Locale names, which the C library takes as a path where they hold a slash (and a relative one, "a/b", stops
    // the .NET runtime as it looks for the culture).
    private static readonly string[] Locales = ["LC_ALL", "LC_MESSAGES", "LC_CTYPE", "LANG"];

    /// <summary>Takes the relative values and elements out; what it took as one line, or null when there was none.</summary>
    public static string? LeaveOutRelative()
    {
        var left = new List<string>();
        foreach (var name in Lists)
        {
            if (Environment.GetEnvironmentVariable(name) is not { } value) continue;
            var elements = value.Split(':');
            var relative = elements.Where(e => !e.StartsWith('/')).ToList();
            if (relative.Count == 0) continue;
            var kept = string.Join(':', elements.Where(e => e.StartsWith('/')));
            // With no folder left, PATH is the system's: to a shell an unset or empty one is the current folder.
            Set(name, kept.Length > 0 ? kept : name == "PATH" ? "/usr/local/bin:/usr/bin:/bin" : null);
            left.Add($"{name}'s {string.Join(", ", relative.Select(e => $"\"{e}\""))}");
        }

        foreach (var name in Paths)
        {
            if (Environment.GetEnvironmentVariable(name) is not { } value || value.StartsWith('/')) continue;
            Set(name, null);
            left.Add($"{name}=\"{value}\"");
        }

        foreach (var name in Locales)
        {
            if (Environment.GetEnvironmentVariable(name) is not { } value || !value.Contains('/', StringComparison.Ordinal) || value.StartsWith('/')) continue;
            Set(name, null);
            left.Add($"{name}=\"{value}\"");
        }

        return left.Count == 0 ? null : "left out of its environment, as relative to the current folder: " + string.Join("; ", left);
    }

    // The native libraries read the C library's environment, which Environment.SetEnvironmentVariable leaves as it
    // is: both are changed. Early, while only the runtime's own threads run (glibc frees no value it held).
    private static void Set(string name, string? value)
    {
        if (value is null) _ = UnsetNative(name);
        else _ = SetNative(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNative(string name);
}
