using CsCheck;
using Platform.Files;

namespace Platform.Tests.Files;

/// <summary>
/// The disk under one folder failing as a full or broken one does, for property rigs: a fault armed at a step refuses
/// the n-th matching call from then on (a write, a flush, a close, a rename, a removal, a listing, a folder made, an
/// open for writing), for that call alone or for every matching call after it, until the disk comes back.
/// </summary>
internal sealed class FailingDisk : IDisposable
{
    public const int NoSpace = 28;
    public const int InputOutput = 5;
    public const int Denied = 13;

    private readonly object _gate = new();
    private readonly IDisposable _removal;
    private readonly List<Armed> _armed = [];
    private readonly List<string> _refused = [];

    public FailingDisk(string root) => _removal = DataFile.InjectFaults(root, Answer);

    /// <summary>Every call refused so far, as "operation path errno".</summary>
    public IReadOnlyList<string> Refused
    {
        get
        {
            lock (_gate) return [.. _refused];
        }
    }

    /// <summary>Whether a fault is armed that has not yet refused a call, or refuses still.</summary>
    public bool Failing
    {
        get
        {
            lock (_gate) return _armed.Count > 0;
        }
    }

    /// <summary>
    /// A refused close also loses what the file took since it was opened (it is cut back to its length at the open), and
    /// a refused flush what it was to write, unless a later flush of the file holds: otherwise the bytes stay, and a
    /// test cannot see them counted on.
    /// </summary>
    public bool LosesUnkeptWrites { get; set; }

    /// <summary>Told of every call the disk answers, with its answer (0: it held), under the disk's lock.</summary>
    public Action<DataFileOperation, string, int>? Seen { get; set; }

    /// <summary>Paths whose calls always hold and count toward no fault (the folder of a process already killed).</summary>
    public Func<string, bool>? Exempt { get; set; }

    public void Arm(DiskFault fault)
    {
        lock (_gate) _armed.Add(new Armed(fault));
    }

    /// <summary>The disk comes back: nothing armed refuses any more.</summary>
    public void Recover()
    {
        lock (_gate) _armed.Clear();
    }

    public void Dispose() => _removal.Dispose();

    private int Answer(DataFileOperation operation, string path)
    {
        lock (_gate)
        {
            if (Exempt?.Invoke(path) == true) return 0;
            var errno = Decide(operation, path);
            if (LosesUnkeptWrites) Keep(operation, path, errno);
            Seen?.Invoke(operation, path, errno);
            return errno;
        }
    }

    // Lengths at the open of files written since, and of files at a refused flush whose bytes no flush has kept since.
    private readonly Dictionary<string, long> _openedAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _unkept = new(StringComparer.Ordinal);

    private void Keep(DataFileOperation operation, string path, int errno)
    {
        switch (operation)
        {
            case DataFileOperation.Open when errno == 0:
                _openedAt[path] = LengthOf(path);
                _unkept.Remove(path);
                break;
            case DataFileOperation.Flush when errno != 0:
                _unkept.TryAdd(path, LengthOf(path));
                break;
            case DataFileOperation.Flush:
                _unkept.Remove(path);
                break;
            case DataFileOperation.Close:
                // Called once the file is closed.
                var keep = errno != 0 ? _openedAt.GetValueOrDefault(path, -1) : _unkept.GetValueOrDefault(path, -1);
                if (keep >= 0 && File.Exists(path))
                {
                    using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                    if (file.Length > keep) file.SetLength(keep);
                }

                _openedAt.Remove(path);
                _unkept.Remove(path);
                break;
        }
    }

    private static long LengthOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private int Decide(DataFileOperation operation, string path)
    {
        foreach (var armed in _armed)
        {
            var fault = armed.Fault;
            if (!fault.Refuses(operation, path)) continue;
            armed.Seen++;
            if (armed.Seen < fault.After || (!fault.Lasting && armed.Seen > fault.After)) continue;
            _refused.Add($"{operation} {path} {fault.Errno}");
            return fault.Errno;
        }

        _armed.RemoveAll(a => !a.Fault.Lasting && a.Seen > a.Fault.After);
        return 0;
    }

    private sealed class Armed(DiskFault fault)
    {
        public DiskFault Fault { get; } = fault;
        public int Seen { get; set; }
    }

    /// <summary>
    /// Faults as a rig draws them: a full disk (what takes room fails; removals, listings and closes of nothing new
    /// still work), a broken one (everything fails), a refused access; at the first to the sixth matching call, once
    /// or from then on, now and then for one file name only.
    /// </summary>
    public static Gen<DiskFault> Faults(params string[] names)
    {
        Func<int, bool, string?, DiskFault>[] shapes = [DiskFault.Full, DiskFault.Broken, DiskFault.Refusing, DiskFault.OneCall];
        return Gen.Select(Gen.Int[0, shapes.Length - 1], Gen.Int[1, 6], Gen.Bool, Gen.Int[0, 3 * names.Length],
            (shape, after, lasting, name) => shapes[shape](after, lasting, name < names.Length ? names[name] : null));
    }
}

/// <summary>One fault of a <see cref="FailingDisk"/>: which calls it refuses, from which on, with which errno.</summary>
internal sealed record DiskFault(IReadOnlySet<DataFileOperation> Operations, int After, int Errno, bool Lasting, string? NameContains = null)
{
    private static readonly DataFileOperation[] TakesRoom =
        [DataFileOperation.Open, DataFileOperation.Write, DataFileOperation.Flush, DataFileOperation.Close, DataFileOperation.Rename, DataFileOperation.MakeFolder];

    public static DiskFault Full(int after, bool lasting, string? name = null) =>
        new(new HashSet<DataFileOperation>(TakesRoom), after, FailingDisk.NoSpace, lasting, name);

    public static DiskFault Broken(int after, bool lasting, string? name = null) =>
        new(new HashSet<DataFileOperation>(Enum.GetValues<DataFileOperation>().Where(o => o != DataFileOperation.Read)), after, FailingDisk.InputOutput, lasting, name);

    /// <summary>Every whole-file read refused from now on, as a disk or a folder refusing access does.</summary>
    public static DiskFault Unreadable(int errno, string? name = null) =>
        new(new HashSet<DataFileOperation> { DataFileOperation.Read }, 1, errno, Lasting: true, name);

    public static DiskFault Refusing(int after, bool lasting, string? name = null) =>
        new(new HashSet<DataFileOperation>([DataFileOperation.Open, DataFileOperation.Rename, DataFileOperation.Delete, DataFileOperation.MakeFolder, DataFileOperation.List]), after, FailingDisk.Denied, lasting, name);

    /// <summary>A single kind of call, drawn from the rest: the close alone, or the flush alone, fails (a write's failure shown late).</summary>
    public static DiskFault OneCall(int after, bool lasting, string? name = null) =>
        new(new HashSet<DataFileOperation>([(DataFileOperation)(after % Enum.GetValues<DataFileOperation>().Length)]), 1, after % 2 == 0 ? FailingDisk.NoSpace : FailingDisk.InputOutput, lasting, name);

    public bool Refuses(DataFileOperation operation, string path) =>
        Operations.Contains(operation) && (NameContains is null || Path.GetFileName(path).Contains(NameContains, StringComparison.Ordinal));

    public override string ToString() =>
        $"{string.Join("|", Operations.Order())} from call {After} errno {Errno}{(Lasting ? " lasting" : " once")}{(NameContains is null ? "" : " on *" + NameContains + "*")}";
}
