using System.Diagnostics;

namespace Bench;

/// <summary>
/// Ends a benchmark process of this run that has run past <see cref="Limit"/>, so one that hangs (a deadlock in a
/// cleanup, a wait that never comes) does not hold the whole run. Ended so, it is a process ended by a signal, and its
/// case is named among the failures.
/// </summary>
public sealed class ProcessWatch(int parent, TimeSpan limit)
{
    // By id and start time (in the kernel's ticks since boot), so an id used again is another process.
    private readonly Dictionary<(int Pid, string Started), DateTimeOffset> _seen = [];
    private readonly object _gate = new();

    public TimeSpan Limit { get; } = limit;

    /// <summary>Notes the benchmark processes started by the parent and ends each seen longer than the limit; the ids it ended.</summary>
    public IReadOnlyList<int> Scan(DateTimeOffset now)
    {
        lock (_gate) return ScanLocked(now);
    }

    private List<int> ScanLocked(DateTimeOffset now)
    {
        var ended = new List<int>();
        var running = Children().ToHashSet();
        foreach (var gone in _seen.Keys.Where(p => !running.Contains(p)).ToArray()) _seen.Remove(gone);
        foreach (var child in running)
        {
            var pid = child.Pid;
            if (!_seen.TryGetValue(child, out var since)) _seen[child] = since = now;
            if (now - since <= Limit) continue;
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill(entireProcessTree: true);
                ended.Add(pid);
                Console.Error.WriteLine($"bench: benchmark process {pid} ran past {Limit.TotalMinutes:F0} minutes and was ended");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Ended meanwhile.
            }

            _seen.Remove(child);
        }

        return ended;
    }

    /// <summary>The parent's children that are benchmark processes (the harness starts each with a "--benchmarkId").</summary>
    private IEnumerable<(int Pid, string Started)> Children()
    {
#pragma warning disable RS0030 // the kernel's process table, no data folder file
        var folders = Directory.EnumerateDirectories("/proc").ToArray();
#pragma warning restore RS0030
        foreach (var folder in folders)
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
            string stat, commandLine;
            try
            {
#pragma warning disable RS0030 // the kernel's process table, no data folder file
                stat = File.ReadAllText(Path.Combine(folder, "stat"));
                commandLine = File.ReadAllText(Path.Combine(folder, "cmdline"));
#pragma warning restore RS0030
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }

            // "pid (name) state ppid ...": the name may hold spaces and brackets, so the fields are read after its last ")".
            var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // After the name: state, ppid, ..., the start time 20th.
            if (fields.Length > 19 && int.TryParse(fields[1], out var ppid) && ppid == parent && commandLine.Split('\0').Contains("--benchmarkId"))
            {
                yield return (pid, fields[19]);
            }
        }
    }
}
