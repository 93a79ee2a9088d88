/*
 * Runs the backend as a real child process to check what an in-process server cannot show: its
 * exit on a signal, its refusal of a bad --data folder, and its peak memory under load. Two tests
 * start it through StandaloneBackend.StartAsync, which returns once the server has printed its
 * address. The third goes through a shell, because the process must start in a folder that has
 * already been removed.
 */
using System.Net;
using System.Text;
using Platform.Tests.Files;

namespace LocalBackend.Tests;

/// <summary>The standalone program in a child process, told to stop by a signal.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backend-standalone-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        _http.Dispose();
        // The memory test never creates the folder, and deleting a missing one throws
        // DirectoryNotFoundException, which is an IOException.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    [InlineData(1)] // SIGHUP: the terminal it ran in was closed
    public async Task Signal_StopsTheServer_AfterClosingItsDatabases(int signal)
    {
        using var backend = await StandaloneBackend.StartAsync("--data", _folder);
        var child = backend.Process;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var baseUrl = backend.BaseUrl;
        using (var created = await _http.PostAsync(baseUrl + "wis/v2/app/42/account/create", new StringContent("{}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        }

        // The child was started through env, which replaces itself with the program, so this id is
        // the server's own and the signal reaches it directly.
        SystemCommand.Run("kill", "-" + signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Output ends when the child closes it, so reading to the end comes before the wait; the
        // other way round, a full pipe could block the child.
        var rest = await child.StandardOutput.ReadToEndAsync(timeout.Token);
        await child.WaitForExitAsync(timeout.Token);

        Assert.Equal(0, child.ExitCode);
        Assert.EndsWith("Local backend stopped", rest.TrimEnd(), StringComparison.Ordinal);
        await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(baseUrl + "p"));
        // Opening the same folder in this process shows that the databases were released and that
        // the account survived.
        using var restarted = new BackendServer(_folder);
        Assert.Equal(1, restarted.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts"));
    }

    // Parsed to trees, such bodies took the process past 1.6 GB; refused after a streaming count, it stays near 0.4 GB.
    // A shell still in a folder that was removed starts the backend with no current folder to resolve --data against.
    [Fact]
    public void ARelativeDataFolder_FromACurrentFolderThatIsGone_IsRefusedInOneLine_AndNothingIsMade()
    {
        var gone = Directory.CreateDirectory(Path.Combine(_folder, "gone")).FullName;

        // The shell enters the folder, removes it, then shift drops that argument so "$@" is the
        // backend's command line. The final echo turns the exit code into output, so "exit 2"
        // alone also proves that the backend printed nothing there.
        var ran = SystemCommand.Run("sh", ["-c", "cd \"$1\" && rmdir \"$1\" && shift && \"$@\"; echo \"exit $?\"", "sh", gone,
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "LocalBackend.dll"),
            "--port", "0", "--data", "relative"]);

        Assert.True(ran.Output.Trim() == "exit 2", ran.Printed);
        var line = ran.Errors.TrimEnd('\n');
        Assert.DoesNotContain('\n', line);
        Assert.Contains("--data relative", line);
        Assert.Contains("the current folder no longer exists", line);
        // The shell removed "gone" itself, so an empty parent means no "relative" folder was made.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public async Task ManyBodiesOfAMillionValues_EightAtATime_AreAllRefused_AndTheProcessStaysUnderAGigabyte()
    {
        const int Bodies = 40;
        const int AtATime = 8;
        using var backend = await StandaloneBackend.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var body = Encoding.UTF8.GetBytes(JsonBudgetTests.Keys(1_000_000));
        var next = 0;

        var statuses = await Task.WhenAll(Enumerable.Range(0, AtATime).Select(async _ =>
        {
            var seen = new List<HttpStatusCode>();
            // The workers share one counter: numbers 1 to 40 each send a body, and each worker
            // stops at its first number above 40.
            while (Interlocked.Increment(ref next) <= Bodies)
            {
                using var content = new ByteArrayContent(body);
                using var response = await http.PostAsync(backend.BaseUrl + "wis/v2/app/42/account/create", content);
                seen.Add(response.StatusCode);
            }

            return seen;
        }));

        // This is a high-water mark, so one reading after the load covers all of it, but it must
        // be taken while the child still runs.
        var peak = backend.PeakResidentBytes;
        Assert.True(peak < 1L << 30, $"the backend held {peak >> 20} MiB resident");
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.RequestEntityTooLarge, Bodies), statuses.SelectMany(s => s));
    }
}
