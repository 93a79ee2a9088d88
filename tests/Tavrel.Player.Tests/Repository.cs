namespace Tavrel.Player.Tests;

/// <summary>The repository the tests run in, found above the tests' output.</summary>
internal static class Repository
{
    public static string Root
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(folder.FullName, "Tavrel.slnx"))) folder = folder.Parent ?? throw new InvalidOperationException("no repository above the tests");
            return folder.FullName;
        }
    }
}
