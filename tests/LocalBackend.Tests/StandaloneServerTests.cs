using System.Diagnostics;
using System.Net;
using System.Text;

namespace LocalBackend.Tests;

/// <summary>The standalone program in a child process, told to stop by a signal.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backend-standalone-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(5) };

    public void Dispose()
    {
        _http.Dispose();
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
    public async Task Signal_StopsTheServer_AfterClosingItsDatabases(int signal)
    {
        // Through env, which resets the signals: a test run started in the background inherits SIGINT ignored.
        using var child = Process.Start(new ProcessStartInfo("env")
        {
            ArgumentList =
            {
                "--default-signal=INT,QUIT,TERM", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                Path.Combine(AppContext.BaseDirectory, "LocalBackend.dll"), "--port", "0", "--data", _folder,
            },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var first = await child.StandardOutput.ReadLineAsync(timeout.Token);
            var baseUrl = first!["Local backend listening on ".Length..];
            using (var created = await _http.PostAsync(baseUrl + "wis/v2/app/42/account/create", new StringContent("{}", Encoding.UTF8, "application/json")))
            {
                Assert.Equal(HttpStatusCode.OK, created.StatusCode);
            }

            using (var kill = Process.Start("kill", ["-" + signal, child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync(timeout.Token);
                Assert.Equal(0, kill.ExitCode);
            }

            var rest = await child.StandardOutput.ReadToEndAsync(timeout.Token);
            await child.WaitForExitAsync(timeout.Token);

            Assert.Equal(0, child.ExitCode);
            Assert.EndsWith("Local backend stopped", rest.TrimEnd(), StringComparison.Ordinal);
            await Assert.ThrowsAsync<HttpRequestException>(() => _http.GetAsync(baseUrl + "p"));
            using var restarted = new BackendServer(_folder);
            Assert.Equal(1, restarted.IdentityStore.Scalar("SELECT COUNT(*) FROM game_accounts"));
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }
}
