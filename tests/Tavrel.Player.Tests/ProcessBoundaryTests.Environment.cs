namespace Tavrel.Player.Tests;

/// <summary>
/// The player, alone and as `./go play` starts it, with values of the environment that name a path made relative,
/// empty or holding an empty element, as a user's shell may carry them: a relative path is one of the current folder,
/// and so is an empty element of a list (an empty path) to the loader, to fontconfig and to whatever searches PATH.
/// The current folder holds what each would find there (fonts, fontconfig's settings, programs); a look is a breach
/// whether or not its file is there. Values that do not touch each other share a run, as a start under a trace is slow.
/// </summary>
public sealed partial class ProcessBoundaryTests
{
    // What fontconfig, the loader and a search of PATH would take from the current folder.
    private static readonly string[] Bait =
    [
        "rel/data/fonts/Bait.ttf", "rel/fonts/Bait.ttf", "fonts/Bait.ttf", "rel/share/fonts/Bait.ttf", ".fonts/Bait.ttf",
        "fonts.conf", "rel/fonts.conf", "rel/conf/fonts.conf", "conf.d/99-bait.conf", "local.conf", "rel/conf/local.conf",
        "rel/config/fontconfig/fonts.conf",
    ];

    // Programs a search of PATH would run from the current folder (the command's shell and what it runs before it
    // leaves PATH's empty and relative elements out); each leaves a mark beside itself if run.
    private static readonly string[] Programs = ["bash", "dirname", "bin/bash", "bin/dirname", "bin/uname"];

    // What is passed on as it is: not a path, or a file fontconfig looks for in its settings folders, not the current one.
    private static readonly string[] Kept = ["TERM", "FONTCONFIG_FILE"];

    /// <summary>How a row starts the player: through `./go play`, or the built player alone.</summary>
    public enum Start
    {
        GoPlay,
        Player,
    }

    // Values the loader and the .NET host read before any line of the player runs, which only go can leave out.
    private static readonly string[] BeforeThePlayer =
        ["LD_LIBRARY_PATH=rel/lib::/usr/local/lib;rel/semi;", "TMPDIR=rel/tmp", "DOTNET_ROOT=rel/dotnet", "DOTNET_BUNDLE_EXTRACT_BASE_DIR=rel/extract"];

    // Values the player's libraries read as it runs. fontconfig takes its settings from the first of its folders it
    // finds and puts its root before every path, so FONTCONFIG_PATH and FONTCONFIG_SYSROOT each have a run of their own.
    private static readonly string[][] AsItRuns =
    [
        [
            "XDG_DATA_HOME=rel/data", "XDG_DATA_DIRS=:rel/share", "XDG_CONFIG_HOME=rel/config", "XDG_CONFIG_DIRS=rel/xdg:",
            "XDG_CACHE_HOME=rel/cache", "XDG_RUNTIME_DIR=rel/run", "XDG_STATE_HOME=rel/state", "HOME=rel/home", "PATH=:bin:{PATH}:",
            "SQLITE_TMPDIR=rel/sqlite", "TZDIR=rel/zoneinfo", "ICU_DATA=rel/icu:", "ICU_TIMEZONE_FILES_DIR=rel/icutz",
            "OPENSSL_CONF=rel/openssl.cnf", "OPENSSL_MODULES=rel/ossl",
            "SSL_CERT_FILE=rel/cert.pem", "SSL_CERT_DIR=:rel/certs", "LOCPATH=rel/locale", "GCONV_PATH=:rel/gconv", "NLSPATH=rel/%N:",
            "TERM=xterm", "TERMINFO=rel/terminfo", "TERMINFO_DIRS=:rel/terminfo", "LC_ALL=rel/locale", "LANG=rel/lang",
        ],
        ["FONTCONFIG_PATH=:rel/conf", "FONTCONFIG_FILE=rel/fonts.conf"],
        ["FONTCONFIG_SYSROOT=rel/root"],
    ];

    // Each run of the player alone, and through go the first with what acts before the player too (the player's own
    // leaving out would hide go's of the others).
    public static TheoryData<Start, string[]> Runs()
    {
        var runs = new TheoryData<Start, string[]> { { Start.GoPlay, [.. BeforeThePlayer, .. AsItRuns[0]] } };
        foreach (var values in AsItRuns) runs.Add(Start.Player, values);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task ARelativeOrEmptyPathInTheEnvironment_HasThePlayerLookForNothingInTheCurrentFolder(Start start, string[] values)
    {
        var current = Folder("current");
        var data = Folder("data");
        var home = Folder("home");
        var temp = Folder("temp");
        foreach (var bait in Bait)
        {
            var file = Path.Combine(current, bait);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, bait.EndsWith(".conf", StringComparison.Ordinal) ? "<fontconfig><dir>.</dir></fontconfig>" : "");
        }

        foreach (var program in Programs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(current, program))!);
            File.WriteAllText(Path.Combine(current, program), "#!/bin/sh\n: > \"$0.ran\"\n");
            Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", Path.Combine(current, program));
        }

        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(current, "rel/data/fonts/Bait.ttf"), overwrite: true);
        // The command finds the test's dotnet first in PATH; a row's PATH holds it where it says {PATH}.
        var tools = Folder("tools");
        var path = tools + ":" + Environment.GetEnvironmentVariable("PATH");
        var environment = values.Select(v => v.Split('=', 2)).Select(v => (Name: v[0], Value: v[1].Replace("{PATH}", path, StringComparison.Ordinal))).ToList();
        if (!environment.Any(e => e.Name == "PATH")) environment.Add(("PATH", path));
        GoPlayTracedFrom(tools, current);

        var (exit, lines) = start == Start.GoPlay
            ? await Traced(["play", "--headless", "--data", data, "--seconds", "600"], current, home, temp, "level 2 ", null,
                traced: false, command: Path.Combine(Repository.Root, "go"), environment: environment)
            : await Traced([Built("Tavrel.Player"), "--headless", "--data", data, "--seconds", "600"], current, home, temp, "level 2 ", null,
                environment: environment);

        Assert.True(exit == 0, $"exit {exit}\n" + string.Join('\n', lines.TakeLast(20)));
        // Where the temporary folder is relative, the runtime's own files go to the system's.
        var tempOfRun = values.Any(v => v.StartsWith("TMPDIR=", StringComparison.Ordinal)) ? "/tmp" : temp;
        var breaches = ProcessTrace.Breaches(Path.Combine(_root.FullName, "trace"), new ProcessTrace.Folders(current, home, tempOfRun, [data]));
        Assert.True(breaches.Count == 0, string.Join('\n', breaches.Take(30)));
        Assert.Empty(ProcessTrace.Left(home));
        var planted = Bait.Concat(Programs).ToList();
        Assert.Equal(planted.Concat(planted.SelectMany(Parents)).Distinct().Order(StringComparer.Ordinal), ProcessTrace.Left(current).Order(StringComparer.Ordinal));
        // And what each left out it says in one line: the command, and the player (which judges HOME itself).
        var said = lines.Where(l => l.StartsWith("stderr: ", StringComparison.Ordinal) && l.Contains(" environment, as relative to the current folder: ", StringComparison.Ordinal)).ToList();
        Assert.InRange(said.Count, 1, start == Start.GoPlay ? 2 : 1);
        Assert.All(values.Select(v => v.Split('=')[0]).Except(Kept), name => Assert.Contains(said, l => l.Contains(name + "=", StringComparison.Ordinal) || l.Contains(name + "'s", StringComparison.Ordinal)));
    }

    // A PATH with no absolute folder keeps none: to bash an unset or empty PATH is the current folder, where go would
    // then find what it runs next (a dotnet of the repository). A search of PATH from a folder holding a program of
    // the searched name.
    [Theory]
    [InlineData("bin")]
    [InlineData("")]
    [InlineData(":")]
    public void GoPlay_APathOfNoAbsoluteFolder_IsTheSystemsFolders(string path)
    {
        var current = Folder("current");
        foreach (var program in new[] { "dirname", "bin/dirname" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(current, program))!);
            File.WriteAllText(Path.Combine(current, program), "#!/bin/sh\n: > \"$0.ran\"\n");
            Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", Path.Combine(current, program));
        }

        var (exit, output, error) = KeepAbsolutePathsThen("dirname /a/b", current, ("PATH", path));

        Assert.True(exit == 0 && output == "/a\n", $"exit {exit}: {output}{error}");
        Assert.DoesNotContain(ProcessTrace.Left(current), p => p.EndsWith(".ran", StringComparison.Ordinal));
    }

    // bash searches a PATH element "~" or "~/..." in the home folder (other programs, the player among them, in a
    // folder "~" of the current one): go's own search keeps bash's, and the player gets the absolute folder.
    [Fact]
    public void GoPlay_APathElementOfTheHome_IsTheHomesFolder()
    {
        var current = Folder("current");
        var home = Folder("home");
        foreach (var program in new[] { "bin/probe", "~/bin/probe" })
        {
            var file = Path.Combine(program.StartsWith('~') ? current : home, program);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, $"#!/bin/sh\necho {(program.StartsWith('~') ? "current" : "home")}\n");
            Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", file);
        }

        var (exit, output, error) = KeepAbsolutePathsThen("probe && /usr/bin/printenv PATH", current, ("PATH", "~/bin:/usr/bin:/bin:~"), ("HOME", home));

        Assert.True(exit == 0 && output == $"home\n{home}/bin:/usr/bin:/bin:{home}\n", $"exit {exit}: {output}{error}");
    }

    // A command's output loses its trailing newlines: go, typed in a folder whose name ends in one, would make a
    // relative --data one of the folder of the name without it. What go starts the player with, from such a folder
    // beside one of that other name.
    [Fact]
    public void GoPlay_FromAFolderWhoseNameEndsInANewline_MakesARelativeDataFolderOneOfIt()
    {
        var caller = Folder("caller\n");
        Folder("caller");
        var tools = Folder("tools");
        var started = Path.Combine(_root.FullName, "started");
        File.WriteAllText(Path.Combine(tools, "dotnet"), $"#!/bin/sh\ncase \"$1\" in restore|build|msbuild) exit 0 ;; esac\nprintf '%s\\0' \"$@\" > '{started}'\n");
        Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", Path.Combine(tools, "dotnet"));
        var start = new System.Diagnostics.ProcessStartInfo("/bin/bash") { WorkingDirectory = caller, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(Repository.Root, "go"), "play", "--headless", "--data", "save" }) start.ArgumentList.Add(arg);
        start.Environment["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH");
        using var bash = System.Diagnostics.Process.Start(start)!;
        var output = bash.StandardOutput.ReadToEnd() + bash.StandardError.ReadToEnd();
        bash.WaitForExit();

        Assert.True(bash.ExitCode == 0 && File.Exists(started), $"exit {bash.ExitCode}: {output}");
        Assert.Equal(["", "--headless", "--data", Path.Combine(caller, "save"), ""], File.ReadAllText(started).Split('\0'));
    }

    // go's leaving out alone, from its first list to the end of its function, then a command, in bash from the given folder.
    private static (int Exit, string Output, string Error) KeepAbsolutePathsThen(string command, string current, params (string Name, string Value)[] environment)
    {
        var start = new System.Diagnostics.ProcessStartInfo("/bin/bash") { WorkingDirectory = current, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-c", "eval \"$(/bin/sed -n '/^PATH_LISTS=/,/^}/p' \"$0\")\" && keep_absolute_paths 2>/dev/null && " + command, Path.Combine(Repository.Root, "go") })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var bash = System.Diagnostics.Process.Start(start)!;
        var output = bash.StandardOutput.ReadToEnd();
        var error = bash.StandardError.ReadToEnd();
        bash.WaitForExit();
        return (bash.ExitCode, output, error);
    }

    // bash's cd looks for a relative folder first in those an exported CDPATH names: go typed as "<repository>/go"
    // from the folder above would take a folder of that name there for the repository.
    [Fact]
    public void Go_StartedByARelativePath_IsOfItsOwnFolder_WhateverCdPathNames()
    {
        var root = Path.TrimEndingDirectorySeparator(Repository.Root);
        var elsewhere = Folder("elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, Path.GetFileName(root)));
        var start = new System.Diagnostics.ProcessStartInfo("/bin/bash")
        {
            WorkingDirectory = Path.GetDirectoryName(root)!, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(Path.GetFileName(root), "go"));
        start.ArgumentList.Add("help");
        start.Environment["CDPATH"] = elsewhere;
        using var bash = System.Diagnostics.Process.Start(start)!;
        var output = bash.StandardOutput.ReadToEnd();
        var error = bash.StandardError.ReadToEnd();
        bash.WaitForExit();

        Assert.True(bash.ExitCode == 0 && output.Contains("./go play", StringComparison.Ordinal), $"exit {bash.ExitCode}: {output}{error}");
    }

    private static IEnumerable<string> Parents(string path)
    {
        for (var parent = Path.GetDirectoryName(path); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent)) yield return parent;
    }

    // A dotnet for `./go play` that passes over the restore and the build (the test run's own), names this test's own
    // player as the one to start, and starts it under strace from the folder the command was typed in: go runs the
    // player from the repository, yet a relative path of the environment is one of whichever folder the player runs in.
    private void GoPlayTracedFrom(string tools, string current)
    {
        var dotnet = Path.Combine(tools, "dotnet");
        var real = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? Environment.ProcessPath!;
        File.WriteAllText(dotnet, $"""
            #!/bin/sh
            case "$1" in
              restore|build) exit 0 ;;
              msbuild) echo '{Built("Tavrel.Player")}'; exit 0 ;;
            esac
            cd '{current}' && exec /usr/bin/strace -ff -qq -y -s 256 -e '{ProcessTrace.Calls}' -o '{Path.Combine(_root.FullName, "trace")}' '{real}' "$@"

            """);
        Platform.Tests.Files.SystemCommand.Run("chmod", "u+x", dotnet);
    }
}
