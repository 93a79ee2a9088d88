using System.Diagnostics;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player given a data folder path by its bytes, through a shell: bytes that are not UTF-8 cannot be named
/// exactly, so the start is refused in one line and no folder is made; a path that holds the replacement character
/// itself, in UTF-8, is taken as it is. Touches no state of this process.
/// </summary>
public sealed class DataFolderNameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-folder-name-").FullName;

    [Theory]
    [InlineData(@"bad\377\376byte", false)]
    [InlineData(@"odd\357\277\275byte", true)]
    public async Task ADataPathGivenByItsBytes_IsRefusedInOneLineWhenNotUtf8_AndNothingIsMade(string name, bool taken)
    {
        var app = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        foreach (var arg in new[]
        {
            "-c", $"exec \"$0\" \"$1\" --headless --seconds 0 --data \"$2/$(printf '{name}')\"",
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(app, "Tavrel.Player.dll"), _root,
        })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(Player.Patience)) await process.WaitForExitAsync(limit.Token);
        var (said, complained) = (await output, await error);

        if (taken)
        {
            Assert.True(process.ExitCode == 1, $"exit {process.ExitCode}\n{said}\n{complained}");
            var made = Assert.Single(Directory.GetDirectories(_root));
            Assert.Equal("odd\uFFFDbyte", Path.GetFileName(made));
            Assert.Contains("; data in " + made + "\n", said, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(2, process.ExitCode);
        Assert.Equal(string.Empty, said);
        Assert.StartsWith("Tavrel player: the path given to --data holds bytes that are not UTF-8, so this run cannot name it exactly", complained);
        Assert.Single(complained.TrimEnd('\n').Split('\n'));
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
