using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Tavrel.Player.Tests;

/// <summary>
/// What a traced process did at its boundary, read from strace's per-process files (-ff -y): every change to a file
/// outside the folders it may write, every file touched under the current folder, every watch outside its folders,
/// every connect, datagram or bound socket off loopback, and every name lookup. What the runtime does on its own and
/// may do is in <see cref="Allowed"/>, each with its reason.
/// </summary>
internal static partial class ProcessTrace
{
    /// <summary>The syscalls the trace keeps: the file, network and watch calls.</summary>
    public const string Calls = "trace=%file,%network,inotify_add_watch";

    /// <summary>The exceptions, each a call kind, a pattern over its path or address and the reason it may happen.</summary>
    public static readonly Allowance[] Allowed =
    [
        new("change", "{tmp}/dotnet-diagnostic-\\d+-\\d+-socket", "the .NET runtime's diagnostics socket (where its tools attach), removed as the process ends"),
        new("bind", "{tmp}/dotnet-diagnostic-\\d+-\\d+-socket", "the same socket, bound as a Unix socket, not a network one"),
        new("change", "{tmp}/clr-debug-pipe-\\d+-\\d+-(in|out)", "the .NET runtime's debugger pipes, removed as the process ends"),
        new("change", "/proc/(self|\\d+)/task/\\d+/comm", "a thread's name, which the runtime sets for each thread it starts"),
        new("change", "/dev/null", "the empty device, opened for writing where output goes nowhere"),
        // The .NET host, before any code of ours runs: it cannot be kept from these (README, "What it does not do").
        new("current", "{current}/opt(/core(breadcrumbs|servicing)(/x64|/arm64)?)?", "the .NET host's look for its breadcrumb and servicing folders, relative to the current folder, and the resolving of their path"),
        new("current", "{current}", "the .NET host's look for an empty path (its unset servicing root), which names no file"),
        new("current", "{current}/opt/coreservicing/pkgs/microsoft\\.(netcore|aspnetcore)\\.app\\.runtime\\.[^/]+/[^/]+/[^/]+",
            "the .NET host's look for serviced files of the framework, which the framework's own list (not the program's) marks serviceable"),
    ];

    private static readonly string[] Changing =
    [
        "mkdir", "mkdirat", "mknod", "mknodat", "rename", "renameat", "renameat2", "unlink", "unlinkat", "rmdir", "link",
        "linkat", "symlink", "symlinkat", "truncate", "chmod", "fchmodat", "fchmodat2", "chown", "lchown", "fchownat",
        "utime", "utimes", "utimensat", "creat", "setxattr", "lsetxattr", "removexattr", "lremovexattr",
    ];

    private static readonly string[] Network =
    [
        "socket", "socketpair", "accept", "accept4", "getsockname", "getpeername", "sendto", "recvfrom", "sendmsg", "recvmsg",
        "sendmmsg", "recvmmsg", "shutdown", "setsockopt", "getsockopt", "connect", "bind", "listen",
    ];

    // Calls whose second argument is a path too.
    private static readonly string[] TwoPaths = ["rename", "link", "symlink"];

    /// <summary>A call kind ("change", "bind", "current": a look under the current folder) and the path or address it may reach, with why.</summary>
    public sealed record Allowance(string Kind, string Pattern, string Reason);

    /// <summary>The folders of one traced run: where it is started from, its home, temporary folder and what it may write.</summary>
    public sealed record Folders(string Current, string Home, string Temp, IReadOnlyList<string> Writable);

    /// <summary>Each call over the boundary, as "reason: the call", in the trace files beginning with <paramref name="prefix"/>.</summary>
    public static List<string> Breaches(string prefix, Folders folders)
    {
        var allowed = Allowed.Select(a => (a.Kind, Pattern: new Regex("^" + a.Pattern.Replace("{tmp}", Regex.Escape(folders.Temp), StringComparison.Ordinal).Replace("{current}", Regex.Escape(folders.Current), StringComparison.Ordinal) + "$"))).ToList();
        bool Allows(string kind, string what) => allowed.Any(a => a.Kind == kind && a.Pattern.IsMatch(what));
        bool Writable(string path) => folders.Writable.Any(w => Within(path, w));

        var breaches = new List<string>();
        var folder = Path.GetDirectoryName(prefix)!;
        foreach (var file in Directory.GetFiles(folder, Path.GetFileName(prefix) + ".*"))
        {
            var bound = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadLines(file))
            {
                var call = CallLine().Match(line);
                if (!call.Success) continue;
                var name = call.Groups["name"].Value;
                var args = call.Groups["args"].Value;
                var failed = call.Groups["result"].Value.StartsWith('-');
                void Breach(string why) => breaches.Add($"{why}: {line}");

                if (name is "connect" or "sendto" or "sendmsg" or "sendmmsg" or "bind" && Address(args) is { } address)
                {
                    if (name == "bind") bound.Add(Descriptor(args));
                    if (address.Port == 53) Breach("a name lookup");
                    else if (address.Unix is { } unix)
                    {
                        // The C library's name service cache and the system's resolver answer lookups over a local socket.
                        if (unix.Contains("nscd", StringComparison.Ordinal) || unix.StartsWith("/run/systemd/resolve/", StringComparison.Ordinal)) Breach("a name lookup");
                        else if (Within(Absolute(unix, folders.Current), folders.Current)) Breach("a socket under the current folder");
                        else if (name == "bind" && !Allows("bind", unix)) Breach("a socket bound outside the allowed");
                    }
                    else if (!address.Loopback) Breach(name == "bind" ? "a socket bound off loopback" : "traffic off loopback");
                    continue;
                }

                if (name == "listen")
                {
                    if (!bound.Contains(Descriptor(args))) Breach("a socket listening on an address it never bound");
                    continue;
                }

                if (Network.Contains(name)) continue;
                foreach (var path in Paths(name, args, folders.Current))
                {
                    if (path is "/etc/resolv.conf" or "/etc/hosts" or "/etc/gai.conf") Breach("a name lookup");
                    if (Within(path, folders.Current) && !Allows("current", path)) Breach("a file under the current folder");
                    var changes = !failed && (Changing.Contains(name) || (name is "open" or "openat" or "openat2" && Writes(args)));
                    if (changes && !Writable(path) && !Allows("change", path)) Breach("a file changed outside the data folder");
                    if (name == "inotify_add_watch" && !failed && !Writable(path)) Breach("a watch outside the data folder");
                    // A folder of the shared temporary folder is another user's to take unless it is made fresh and private.
                    if (name is "mkdir" or "mkdirat" && Path.GetDirectoryName(path) == folders.Temp.TrimEnd('/') && !PrivateMode().IsMatch(args))
                    {
                        Breach("a folder in the temporary folder open to others");
                    }
                }
            }
        }

        return breaches;
    }

    /// <summary>What is left under <paramref name="folder"/>, as paths relative to it.</summary>
    public static List<string> Left(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)).ToList();

    private static bool Within(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    private static bool Writes(string args) => WriteFlags().IsMatch(args);

    private static string Descriptor(string args) => args[..Math.Max(0, args.IndexOfAny(['<', ',']))];

    // The paths a file call names, each made absolute: against the folder of its descriptor (strace's -y shows it) or the current folder.
    private static IEnumerable<string> Paths(string name, string args, string current)
    {
        var at = AtPath().Match(args);
        if ((name.EndsWith("at", StringComparison.Ordinal) || name.EndsWith("at2", StringComparison.Ordinal) || name == "statx") && at.Success)
        {
            var path = Unescape(at.Groups["path"].Value);
            yield return Absolute(path, at.Groups["dir"].Value);
            // The second path of renameat, linkat and symlinkat comes with its own descriptor.
            var second = at.NextMatch();
            if (second.Success) yield return Absolute(Unescape(second.Groups["path"].Value), second.Groups["dir"].Value);
            yield break;
        }

        var plain = PlainPaths().Matches(args).Take(TwoPaths.Contains(name) ? 2 : 1);
        foreach (Match m in plain) yield return Absolute(Unescape(m.Groups["path"].Value), current);
    }

    private static string Absolute(string path, string folder) =>
        path.Length == 0 ? folder : Path.GetFullPath(path.StartsWith('/') ? path : Path.Combine(folder, path));

    private static string Unescape(string quoted) => Regex.Unescape(quoted);

    private static NetAddress? Address(string args)
    {
        var unix = UnixAddress().Match(args);
        if (unix.Success) return new NetAddress(0, true, Unescape(unix.Groups["path"].Value));
        var v4 = V4Address().Match(args);
        if (v4.Success)
        {
            var port = int.Parse(v4.Groups["port"].Value, CultureInfo.InvariantCulture);
            return new NetAddress(port, IPAddress.IsLoopback(IPAddress.Parse(v4.Groups["ip"].Value)), null);
        }

        var v6 = V6Address().Match(args);
        if (v6.Success)
        {
            var port = int.Parse(v6.Groups["port"].Value, CultureInfo.InvariantCulture);
            var ip = IPAddress.Parse(v6.Groups["ip"].Value);
            return new NetAddress(port, IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip), null);
        }

        return null;
    }

    private sealed record NetAddress(int Port, bool Loopback, string? Unix);

    [GeneratedRegex(@"^(?<name>\w+)\((?<args>.*)\)\s+=\s+(?<result>-?\d+|\?)")]
    private static partial Regex CallLine();

    [GeneratedRegex(@"(?:AT_FDCWD|\d+)<(?<dir>[^>]*)>, ""(?<path>(?:[^""\\]|\\.)*)""")]
    private static partial Regex AtPath();

    [GeneratedRegex(@"(?:^|, )""(?<path>(?:[^""\\]|\\.)*)""")]
    private static partial Regex PlainPaths();

    [GeneratedRegex(@"\bO_(WRONLY|RDWR|CREAT|TRUNC|APPEND)\b")]
    private static partial Regex WriteFlags();

    [GeneratedRegex(@", 0?700\)?$")]
    private static partial Regex PrivateMode();

    [GeneratedRegex(@"sa_family=AF_UNIX, sun_path=""(?<path>(?:[^""\\]|\\.)*)""")]
    private static partial Regex UnixAddress();

    [GeneratedRegex(@"sa_family=AF_INET, sin_port=htons\((?<port>\d+)\), sin_addr=inet_addr\(""(?<ip>[^""]+)""\)")]
    private static partial Regex V4Address();

    [GeneratedRegex(@"sa_family=AF_INET6, sin6_port=htons\((?<port>\d+)\).*?inet_pton\(AF_INET6, ""(?<ip>[^""]+)""")]
    private static partial Regex V6Address();
}
