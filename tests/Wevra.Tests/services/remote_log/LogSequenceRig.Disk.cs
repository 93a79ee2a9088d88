using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Platform.Files;
using Platform.Tests.Files;

namespace Wevra.Tests.Services.RemoteLog;

// The rig's disks: each queue's folders of a case lie under a failing disk of its own. A close the disk refuses loses
// what the file got since the disk began to fail (the write it reports failed did not hold), so a queue that counts
// that file's lines as stored before it closed without error loses them, as on a disk filled under delayed allocation.
internal sealed partial class LogSequenceRig
{
    private static readonly Regex TagPattern = new("\"message\":\"(e\\d+)\"", RegexOptions.Compiled);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "wevra-log-sequence-" + Guid.NewGuid().ToString("N"));
    // The log queue's disk and the held entries' one: each counts its own calls, so a fault meets the same call
    // whatever order the two queues' workers run in.
    private readonly FailingDisk[] _disks;
    private readonly List<string> _dead = new();

    // For each file: how much of it held when the disk began to fail, or when the file was opened since.
    private readonly Dictionary<string, long> _held = new();
    private readonly ConcurrentQueue<string> _diskNotes = new();

    // Entries seen on disk, whole lines, at a moment the disk held: each must be ended, or sent at a later start.
    private readonly HashSet<string> _durable = new();

    // The disks' refusals so far when each entry was logged; and the entries logged while a disk failed, which may
    // never have reached it.
    private readonly Dictionary<string, int> _refusedAtLog = new();
    private readonly HashSet<string> _loggedFailing = new();

    /// <summary>
    /// The disk of the log queue (0), of the held entries (1) or both (2) fails as <paramref name="fault"/> says from
    /// now on, until <see cref="Recover"/>.
    /// </summary>
    public void Fail(DiskFault fault, int disk)
    {
        Observe();
        if (!Failing)
        {
            lock (_held)
            {
                _held.Clear();
                foreach (var file in Files(Folder)) _held[file] = new FileInfo(file).Length;
            }
        }

        foreach (var (one, i) in _disks.Select((d, i) => (d, i)))
        {
            if (disk == 2 || disk == i) one.Arm(fault);
        }

        _story.Add($"disk{(disk == 2 ? "s" : " " + disk)}: {fault}");
    }

    /// <summary>The disks come back.</summary>
    public void Recover()
    {
        foreach (var disk in _disks) disk.Recover();
        _story.Add("disk back");
    }

    /// <summary>What the disks refused, for a failure's message.</summary>
    public string Refusals => string.Join("; ", _disks.SelectMany(d => d.Refused).Select(r => r.Replace(_root, "", StringComparison.Ordinal)));

    private bool Failing => _disks.Any(d => d.Failing);

    private int RefusedCount => _disks.Sum(d => d.Refused.Count);

    private string[] Folders(string run) => [Path.Combine(_root, "log", run), Path.Combine(_root, "queue", run)];

    private FailingDisk NewDisk(string name)
    {
        var root = Path.Combine(_root, name);
        Directory.CreateDirectory(root);
        return new FailingDisk(root)
        {
            Exempt = path =>
            {
                lock (_dead) return _dead.Any(dead => path.StartsWith(dead + "/", StringComparison.Ordinal));
            },
            Seen = OnDiskCall,
        };
    }

    private void OnDiskCall(DataFileOperation operation, string path, int errno)
    {
        lock (_held)
        {
            if (operation == DataFileOperation.Open && errno == 0)
            {
                if (!File.Exists(path)) _held[path] = 0;
                else _held.TryAdd(path, new FileInfo(path).Length);
            }
            else if (operation == DataFileOperation.Close && errno != 0 && _held.TryGetValue(path, out var held) && File.Exists(path) &&
                     new FileInfo(path).Length > held)
            {
                using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) file.SetLength(held);
                _diskNotes.Enqueue($"refused close cut {Path.GetFileName(path)} to {held} bytes");
            }
        }
    }

    /// <summary>Notes what the disk did, and the entries on it while it holds.</summary>
    private void Observe()
    {
        while (_diskNotes.TryDequeue(out var note)) _story.Add(note);
        if (Failing) return;
        foreach (var tag in DiskTags(Folder)) _durable.Add(tag);
    }

    private void CarryHeld(string from, string to)
    {
        lock (_held)
        {
            foreach (var (file, held) in _held.Where(h => h.Key.StartsWith(from + "/", StringComparison.Ordinal)).ToList())
            {
                _held[file.Replace(from, to, StringComparison.Ordinal)] = held;
            }
        }
    }

    /// <summary>The entries of the whole lines in the run's files, a line each, read as the system sees them now.</summary>
    private List<string> DiskTags(string folder)
    {
        var tags = new List<string>();
        foreach (var file in Files(folder))
        {
            byte[] bytes;
            try
            {
                using var stream = DataFile.OpenRead(file);
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                bytes = copy.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var text = System.Text.Encoding.UTF8.GetString(bytes);
            var whole = text.LastIndexOf('\n');
            if (whole < 0) continue;
            foreach (var line in text[..whole].Split('\n'))
            {
                if (TagPattern.Match(line) is { Success: true } match) tags.Add(match.Groups[1].Value);
            }
        }

        return tags;
    }

    private IEnumerable<string> Files(string run) =>
        Folders(run).Where(Directory.Exists).SelectMany(folder => Directory.GetFiles(folder, "*", SearchOption.AllDirectories));

    /// <summary>Copies the folder as the system sees it, open files too (read without the runtime's lock).</summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            using var source = DataFile.OpenRead(file);
            using var target = File.Create(file.Replace(from, to, StringComparison.Ordinal));
            source.CopyTo(target);
        }
    }

    /// <summary>Cuts the last line of the run's newest non-empty file in half, its line feed gone; that entry may be lost.</summary>
    private void Tear(string folder)
    {
        var file = Files(folder).Where(f => new FileInfo(f).Length > 0).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        if (file is null) return;
        var bytes = File.ReadAllBytes(file);
        var end = Array.LastIndexOf(bytes, (byte)'\n');
        if (end < 1) return;
        var start = Array.LastIndexOf(bytes, (byte)'\n', end - 1) + 1;
        var line = System.Text.Encoding.UTF8.GetString(bytes, start, end - start);
        _torn.Add(TagPattern.Match(line).Groups[1].Value);
        File.WriteAllBytes(file, bytes[..(start + (end - start) / 2)]);
    }
}
