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
    /// Whether a file whose flush or close was refused keeps only the first half of its bytes once closed, as a disk
    /// that says so late has lost what it had not put down: a refusal taken for success then shows in the file.
    /// </summary>
    public bool LosesRefusedBytes { get; init; }

    private readonly HashSet<string> _unflushed = new(StringComparer.Ordinal);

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
            var errno = Refusal(operation, path);
            if (LosesRefusedBytes && operation == DataFileOperation.Flush && errno != 0) _unflushed.Add(path);
            // The stream is closed before its close is asked of the fault.
            if (LosesRefusedBytes && operation == DataFileOperation.Close && (_unflushed.Remove(path) | errno != 0) && File.Exists(path))
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                file.SetLength(file.Length / 2);
            }

            return errno;
        }
    }

    // Under the gate.
    private int Refusal(DataFileOperation operation, string path)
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
        new(new HashSet<DataFileOperation>(Enum.GetValues<DataFileOperation>()), after, FailingDisk.InputOutput, lasting, name);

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
