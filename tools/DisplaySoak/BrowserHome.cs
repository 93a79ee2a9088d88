using System.Collections;

namespace DisplaySoak;

/// <summary>
/// The browser's own home, settings, cache, run-time and temporary folder: one fresh private folder, removed once the
/// browser has closed. Left to the environment, the browser keeps its crash reports and its settings cache in the
/// user's home and its sound server's folder in the shared temporary folder, and leaves them there.
/// </summary>
public sealed class BrowserHome : IDisposable
{
#pragma warning disable RS0030 // the browser's folder: made fresh and private (0700), of a name nobody can take first
    private readonly string _folder = Directory.CreateTempSubdirectory("tavrel-soak-browser-").FullName;
#pragma warning restore RS0030

    /// <summary>This process's environment, with every folder a browser keeps files in pointed into this one.</summary>
    public IEnumerable<KeyValuePair<string, string>> Environment()
    {
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in System.Environment.GetEnvironmentVariables())
        {
            environment[(string)entry.Key] = (string?)entry.Value ?? "";
        }

        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR", "TMPDIR" })
        {
            environment[name] = _folder;
        }

        return environment;
    }

    public void Dispose()
    {
        try
        {
#pragma warning disable RS0030 // the browser's own folder, made fresh for its run
            Directory.Delete(_folder, recursive: true);
#pragma warning restore RS0030
        }
        catch (IOException)
        {
        }
    }
}
