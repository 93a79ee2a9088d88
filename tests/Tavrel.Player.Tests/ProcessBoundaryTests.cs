using System.Diagnostics;
using System.Globalization;
using LocalBackend;

namespace Tavrel.Player.Tests;

/// <summary>
/// The built player, the backend run alone and each tool that takes a folder, run under strace from a current folder
/// holding a settings file that asks for an endpoint on every interface and a servicing folder the .NET host would run
/// packages from, with settings in the environment asking for that endpoint too and naming a proxy, and with an empty home and temporary folder of their own: they write only under their own folder, read
/// nothing of the current folder, watch nothing outside their folder, talk only to loopback, look up no name and leave
/// nothing behind (<see cref="ProcessTrace"/>). The display soak, which drives a browser, is judged by what it leaves
/// behind alone. Touches no state of this process.
/// </summary>
public sealed partial class ProcessBoundaryTests : IDisposable
{
    // A loaded machine, a traced process and a start of the whole game: each wait has minutes.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("process-boundary-");

    public enum Program
    {
        PlayerHeadless,
        PlayerPage,
        LocalBackendAlone,
        ModelMaker,
        ArtMaker,
        AuthReturn,
        TrackSoak,
    }

    [Theory]
    [InlineData(Program.PlayerHeadless)]
    [InlineData(Program.PlayerPage)]
    [InlineData(Program.LocalBackendAlone)]
    [InlineData(Program.ModelMaker)]
    [InlineData(Program.ArtMaker)]
    [InlineData(Program.AuthReturn)]
    [InlineData(Program.TrackSoak)]
    public async Task ARun_KeepsToItsFolder_AndToLoopback_WhateverTheCurrentFolderAndTheEnvironmentSay(Program program)
    {
        var current = Folder("current");
        var data = Folder("data");
        var home = Folder("home");
        var temp = Folder("temp");
        File.WriteAllText(Path.Combine(current, "appsettings.json"),
            """{ "urls": "http://0.0.0.0:0", "Kestrel": { "Endpoints": { "Wide": { "Url": "http://0.0.0.0:0" } } } }""");
        // Where the .NET host would look for a package's files to run in place of the program's own.
        Directory.CreateDirectory(Path.Combine(current, "opt", "coreservicing"));
        using var backend = program is Program.AuthReturn or Program.TrackSoak ? BackendServer.StartNew() : null;
        var (args, until, input) = Run(program, data, backend?.BaseUrl);
        var writable = new List<string> { data };
        // The classifier maker's working folder is its own, made fresh in the temporary folder and removed at its end.
        if (program == Program.ModelMaker) writable.Add(temp);

        var (exit, lines) = await Traced(args, current, home, temp, until, input);

        Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
        var breaches = ProcessTrace.Breaches(Path.Combine(_root.FullName, "trace"), new ProcessTrace.Folders(current, home, temp, writable));
        Assert.True(breaches.Count == 0, string.Join('\n', breaches.Take(30)));
        Assert.Empty(ProcessTrace.Left(home));
        Assert.Empty(ProcessTrace.Left(temp));
        Assert.Equal(["appsettings.json", "opt", "opt/coreservicing"], ProcessTrace.Left(current).Order(StringComparer.Ordinal));
    }

    // The soak drives the page in a browser, a program of its own that, left to the environment, keeps its crash
    // reports, its settings cache and its sound server's folder in the home and the temporary folder. Not traced:
    // what it leaves is the breach, and the browser under a trace is slow.
    [Fact]
    public async Task TheDisplaySoak_AndTheBrowserItDrives_LeaveNothingInTheHomeOrTheTemporaryFolder()
    {
        var current = Folder("current");
        var home = Folder("home");
        var temp = Folder("temp");

        var (exit, lines) = await Traced([Tool("DisplaySoak"), "cpu", "1", "warm=1"], current, home, temp, null, null, traced: false);

        Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
        Assert.Empty(ProcessTrace.Left(home));
        Assert.Empty(ProcessTrace.Left(temp));
        Assert.Empty(ProcessTrace.Left(current));
    }

    public void Dispose()
    {
        try
        {
            _root.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The command line of a run, the line after which it is stopped by SIGTERM (null: it ends by itself) and what it
    // is given on its input once that line came (null: the signal).
    private static (List<string> Args, string? Until, string? Input) Run(Program program, string data, string? backend) => program switch
    {
        Program.PlayerHeadless => ([Built("Tavrel.Player"), "--headless", "--data", data, "--seconds", "600"], "level 2 ", null),
        Program.PlayerPage => ([Built("Tavrel.Player"), "--port", "0", "--data", data, "--seconds", "600"], "home, the current level", null),
        Program.LocalBackendAlone => ([Built("LocalBackend"), "--port", "0", "--data", data], "Realtime server listening", null),
        // Reads the repository, writes nothing there (--dry), keeps its drawings' engine data in its working folder.
        Program.ModelMaker => ([Built("ModelMaker"), Repository.Root, "--dry", "--scale=0.002"], null, null),
        Program.ArtMaker => ([Tool("ArtMaker"), Planted(data)], null, null),
        Program.AuthReturn => ([Tool("AuthReturn"), backend!, "app-42", Path.Combine(data, "engine"), Path.Combine(data, "keys")], null, null),
        Program.TrackSoak => ([Tool("TrackSoak"), backend!, data, "3", "1"], "WRITTEN", "quit"),
        _ => throw new ArgumentOutOfRangeException(nameof(program)),
    };

    // The start, run and end of one traced process (or, not traced, of the process alone); strace ends with the
    // traced program's exit code.
    // The environment is this process's, with the home, the temporary folder and the widening settings of the test
    // and then the <paramref name="environment"/> given; <paramref name="command"/>, when given, is the program
    // started in place of dotnet (it traces what it starts itself).
    private async Task<(int Exit, List<string> Lines)> Traced(List<string> args, string current, string home, string temp, string? until, string? input,
        bool traced = true, string? command = null, IEnumerable<(string Name, string Value)>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(command ?? (traced ? "strace" : dotnet))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = current,
        };
        if (traced)
        {
            foreach (var arg in new[] { "-ff", "-qq", "-y", "-s", "256", "-e", ProcessTrace.Calls, "-o", Path.Combine(_root.FullName, "trace"), dotnet })
            {
                start.ArgumentList.Add(arg);
            }
        }

        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["HOME"] = home;
        start.Environment["TMPDIR"] = temp;
        foreach (var (name, value) in Widening.Concat(environment ?? [])) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var came = new SemaphoreSlim(0);
        void Add(string? line, string stream)
        {
            if (line is null) return;
            lock (lines) lines.Add(stream + line);
            came.Release();
        }

        process.OutputDataReceived += (_, e) => Add(e.Data, "");
        process.ErrorDataReceived += (_, e) => Add(e.Data, "stderr: ");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(Patience);
        try
        {
            if (until is not null)
            {
                while (!Snapshot(lines).Any(l => l.StartsWith(until, StringComparison.Ordinal)))
                {
                    Assert.False(process.HasExited, "the run ended early:\n" + string.Join('\n', Snapshot(lines).TakeLast(20)));
                    await came.WaitAsync(TimeSpan.FromSeconds(1), limit.Token);
                }

                if (input is not null) await process.StandardInput.WriteLineAsync(input);
                else Player.Signal(TracedChild(process), "TERM");
            }

            await process.WaitForExitAsync(limit.Token);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }

        return (process.ExitCode, Snapshot(lines));
    }

    private static List<string> Snapshot(List<string> lines)
    {
        lock (lines) return lines.ToList();
    }

    // The program strace started: its only child.
    private static Process TracedChild(Process strace)
    {
        var children = File.ReadAllText($"/proc/{strace.Id}/task/{strace.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return Process.GetProcessById(int.Parse(children.Single(), CultureInfo.InvariantCulture));
    }

    // Settings a web host would take from the environment to listen on every interface, or to load other code, and
    // a proxy an HTTP client would send its calls to loopback through (an address off loopback that never leaves the machine).
    private static readonly (string Name, string Value)[] Widening =
    [
        ("http_proxy", "http://0.0.0.0:9"),
        ("HTTPS_PROXY", "http://0.0.0.0:9"),
        ("ALL_PROXY", "http://0.0.0.0:9"),
        ("no_proxy", ""),
        ("ASPNETCORE_URLS", "http://0.0.0.0:0"),
        ("DOTNET_URLS", "http://0.0.0.0:0"),
        ("ASPNETCORE_Kestrel__Endpoints__Wide__Url", "http://0.0.0.0:0"),
        ("Kestrel__Endpoints__Wider__Url", "http://0.0.0.0:0"),
        ("ASPNETCORE_ENVIRONMENT", "Development"),
        ("DOTNET_ENVIRONMENT", "Development"),
    ];

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;

    // A folder the art maker takes for a repository: the solution file marks it.
    private static string Planted(string data)
    {
        File.WriteAllText(Path.Combine(data, "Tavrel.slnx"), "");
        return data;
    }

    private static string Built(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    private static string Tool(string name)
    {
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return Path.Combine(Repository.Root, "tools", name, "bin", configuration, "net10.0", name + ".dll");
    }
}
