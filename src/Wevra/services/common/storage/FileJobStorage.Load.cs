using System.Globalization;
using Platform.Files;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Reading back the files an earlier run left. A file is never destroyed while it holds jobs the owner has not
// stored again: loaded files are deleted only after the owner's first store following the hand-over (or, when the
// owner stores them in another storage, once those stores are on disk there), and a file that failed to load, or
// that waits for that store, is moved aside under a name no batch id reuses.
public partial class FileJobStorage<TJob>
{
    private const string HeldMarker = "-held-";

    // Names an entry that is no batch file (a link, a directory, a device): kept, and never loaded again.
    private const string DamagedMarker = "-damaged-";

    private readonly object loadGate = new();
    private readonly List<string> loadedFiles = new();
    private readonly HashSet<int> protectedBatchIds = new();
    private LoadState loadState;
    private bool storedDuringHandOver;

    // Batches begun before the hand-over: a switch after them may have closed a file the loaded jobs' lines went to.
    private int handOverBegun;
    private IBatchedJobStorage<TJob>? storedElsewhere;

    // Identities of the jobs handed over by this load: a second line of one job (a copy) is not handed over again.
    private HashSet<string>? loadedIdentities;

    private enum LoadState
    {
        None,
        HandingOver,
        AwaitingStore,
        Done,
    }

    /// <summary>
    /// Reads back the earlier run's files, then opens the first batch file. A job whose hand-over would run here on the
    /// worker (a main dispatcher that runs at once, or the main thread itself running this step while it waits on the
    /// worker) is handed over only once that file is open: its owner's store then runs at once too, and would write
    /// into no file at all, ahead of the delete of the file it came from.
    /// </summary>
    private void LoadAndOpen()
    {
        var inline = new List<TJob>();
        var handingOver = LoadJobs(inline);
        OpenStream(0);
        foreach (var job in inline) RaiseJobLoaded(job);
        // Runs after every loaded job was raised, so after the stores the owner made while handling them.
        if (handingOver) mainThreadDispatcher!.Invoke(OnHandOverDone);
    }

    /// <summary>Reads every left-over file; true when some file waits for the hand-over to end.</summary>
    private bool LoadJobs(List<TJob> inline)
    {
        FlushPending();
        if (!Preconditions.True(path!.EndsWith(jobPath, StringComparison.Ordinal), "path.EndsWith(jobPath)")) return false;
        Log<FileJobStorageLog>.Trace("Loading track calls from file storage.");
        if (DataFile.KindOf(path) == DataFileKind.SymbolicLink)
        {
            KeepLinkedFolderAside();
            return false;
        }

        if (!DataFile.IsFolder(path)) return false;

        var max = batcherSettings!.MaxQueuedJobs;
        string[] files;
        try
        {
            // Directories and links too: one in a batch file's place is damaged, and moved out of the ring's way.
            files = [.. DataFile.Entries(path)];
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "Error while listing {0}", path);
            return false;
        }

        // Set before the first job is raised: the main thread may hand jobs over, and the owner store them
        // again, while later files are still being read.
        lock (loadGate) loadState = LoadState.HandingOver;
        handOverBegun = Volatile.Read(ref begun);
        loadJunk = new JunkTally();
        loadedIdentities = serializer is IJobIdentity<TJob> ? new HashSet<string>(StringComparer.Ordinal) : null;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (!name.StartsWith(fileName, StringComparison.Ordinal)) loadJunk.Add(file, $"{file} is not named as a batch of jobs and is left alone", []);
            else if (!name.Contains(DamagedMarker, StringComparison.Ordinal)) LoadFile(file, max, inline);
        }

        loadJunk.Say(path);
        loadJunk = null;
        loadedIdentities = null;

        if (loadedFiles.Count == 0)
        {
            lock (loadGate)
            {
                loadState = LoadState.None;
                storedDuringHandOver = false;
                storedElsewhere = null;
            }

            return false;
        }

        return true;
    }

    private void LoadFile(string file, int max, List<TJob> inline)
    {
        Log<FileJobStorageLog>.Info("Loading jobs from file {0}.", file);
        var lines = new Queue<string>();
        var read = 0;
        var dropped = 0;
        try
        {
            // Never through a link, and only a regular file: a link to /dev/zero would never end.
            var input = OpenLoadFile?.Invoke(file) ?? DataFile.OpenRead(file);
            // UTF-8 only: a damaged first line starting like a UTF-16 mark must not turn the whole file into one.
            using (var reader = new JobFileLines(input))
            {
                while (reader.ReadLine() is { } line)
                {
                    read++;
                    if (max <= 0)
                    {
                        dropped++;
                        continue;
                    }

                    if (lines.Count >= max)
                    {
                        lines.Dequeue();
                        dropped++;
                    }

                    lines.Enqueue(line);
                }

                if (reader.SkippedBytes > 0)
                {
                    Log<FileJobStorageLog>.Error("{0} is longer than any batch of jobs; only its last {1} bytes were read.", file, JobFileLines.MaxBytes);
                }

                if (reader.LongLines > 0)
                {
                    Log<FileJobStorageLog>.Error("Skipped {0} lines of {1} longer than {2} characters: no job is that long.", reader.LongLines, file, JobFileLines.MaxLineChars);
                }
            }

            if (dropped > 0) Log<FileJobStorageLog>.Info("Dropped {0} calls from {1} due to queue size limits.", dropped, file);
            var handed = 0;
            var repeated = 0;
            var kept = 0;
            var damagedLines = new List<Action>();
            foreach (var line in lines)
            {
                kept++;
                try
                {
                    var comma = line.LastIndexOf(',');
                    if (comma < 0) throw new FormatException("The line holds no comma.");
                    var job = serializer!.Deserialize(line[..comma], line[(comma + 1)..]);
                    // A serializer may refuse a line by giving no job; the owner must not be handed one.
                    if (EqualityComparer<TJob>.Default.Equals(job, default!)) throw new FormatException("The line gives no job.");
                    if (loadedIdentities is not null && (serializer as IJobIdentity<TJob>)!.IdentityOf(job) is { } identity && !loadedIdentities.Add(identity))
                    {
                        repeated++;
                        continue;
                    }

                    if (mainThreadDispatcher!.RunsInlineHere) inline.Add(job);
                    else mainThreadDispatcher.Invoke(() => RaiseJobLoaded(job));
                    handed++;
                }
                catch (Exception e)
                {
                    var cut = DamagedLineFailure.Cut(line);
                    damagedLines.Add(() => Log<FileJobStorageLog>.Error(new DamagedLineFailure(e),
                        "Error while deserializing saved call from line: {0} in file {1} -- skipping line.", cut, file));
                }
            }

            Log<FileJobStorageLog>.Info("Loaded {0} calls from {1}.", kept, file);
            if (repeated > 0) Log<FileJobStorageLog>.Info("Skipped {0} lines of {1} that repeat a job already loaded.", repeated, file);
            // A file none of whose lines loads is junk; a batch with a damaged line says each one. A file of repeats
            // only goes at once: each of its jobs is held by a file loaded before it.
            if (handed == 0 && repeated == 0 && damagedLines.Count > 0) Junk(file, $"{file} holds no job ({damagedLines.Count} damaged lines) and is deleted", damagedLines);
            else damagedLines.ForEach(say => say());
            if (handed == 0)
            {
                DeleteFile(file);
                return;
            }

            loadedFiles.Add(HoldAside(file));
        }
        catch (DataFileException e)
        {
            KeepDamagedAside(file, e.Shape);
        }
        catch (Exception e)
        {
            var readLines = read;
            var held = HoldAside(file);
            Junk(file, $"{file} could not be read ({e.Message}) and is kept as {held}",
                [() => Log<FileJobStorageLog>.Error(e, "Error while loading track calls from file: {0} -- skipping remainder of file after line #{1}", file, readLines)]);
        }
    }

    // The storage's folder as a link: batches written through it would land outside the data folder, and what it
    // points at is not this storage's. The link itself is kept aside; the next batch makes a folder in its place.
    private void KeepLinkedFolderAside()
    {
        try
        {
            var aside = DataFile.KeepAside(path!, ".damaged");
            Log<FileJobStorageLog>.Error("{0} is a symbolic link, not the folder of the queued jobs; it is kept as {1}.", path!, aside);
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "{0} is a symbolic link, not the folder of the queued jobs, and could not be moved aside.", path!);
        }
    }

    /// <summary>
    /// Moves an entry that is no batch file (the entry itself: a link, never its target) to a name the loader skips
    /// and no batch id reuses; when it cannot move, its batch id is kept from use. True when it moved.
    /// </summary>
    private bool KeepDamagedAside(string file, string shape)
    {
        var aside = Path.Combine(path!, fileName + DamagedMarker + Guid.NewGuid().ToString("N"));
        try
        {
            if (MoveFile is { } move) move(file, aside);
            else DataFile.MoveAside(file, aside);
            Junk(file, $"{file} {shape}, not a batch of jobs; it is kept as {aside}.", null);
            return true;
        }
        catch (Exception e)
        {
            Junk(file, $"{file} {shape}, not a batch of jobs, and could not be moved aside: {e.Message}",
                [() => Log<FileJobStorageLog>.Error(e, "{0} {1}, not a batch of jobs, and could not be moved aside.", file, shape)]);
            if (RingBatchId(file) is { } batchId) protectedBatchIds.Add(batchId);
            return false;
        }
    }

    /// <summary>
    /// Moves a file named as a batch id (or as the given-up side file) out of the way, so opening that batch (or
    /// writing given-up jobs) cannot touch it; the new name still starts with the stem, so a later start loads it.
    /// When the move fails the batch id (or the side file) is kept from use.
    /// </summary>
    private string HoldAside(string file)
    {
        var batchId = RingBatchId(file);
        var givenUp = IsGivenUpFile(file);
        if (batchId is null && !givenUp) return file;
        var held = NewHeldFile();
        try
        {
            if (MoveFile is { } move) move(file, held);
            else DataFile.MoveAside(file, held);
            return held;
        }
        catch (Exception e)
        {
            if (givenUp)
            {
                Log<FileJobStorageLog>.Error(e, "Could not move {0} aside; given-up jobs will not be written to disk.", file);
                givenUpDisabled = true;
                return file;
            }

            Log<FileJobStorageLog>.Error(e, "Could not move {0} aside; batch {1} is written to a side file until it is deleted.", file, batchId);
            protectedBatchIds.Add(batchId!.Value);
            return file;
        }
    }

    /// <summary>A file name no batch id reuses that still starts with the stem, so a later start loads it.</summary>
    private string NewHeldFile() => Path.Combine(path!, fileName + HeldMarker + Guid.NewGuid().ToString("N") + ".txt");

    /// <summary>The id when the file is named stem + decimal id + ".txt", as the ring names its files.</summary>
    private int? RingBatchId(string file)
    {
        var name = Path.GetFileName(file);
        if (!name.StartsWith(fileName, StringComparison.Ordinal) || !name.EndsWith(".txt", StringComparison.Ordinal)) return null;
        var digits = name[fileName.Length..^4];
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        return id.ToString(CultureInfo.InvariantCulture) == digits ? id : null;
    }

    private bool IsProtected(int batchId) => protectedBatchIds.Contains(batchId);

    private void RaiseJobLoaded(TJob job) =>
        EventsUtil.SafeInvoke(OnJobLoaded, Log<FileJobStorageLog>.Instance, this, new JobEventArgs<TJob>(job));

    /// <summary>
    /// The owner stored a job this storage loaded into another storage (on the main thread, while handling the
    /// job): once the hand-over is done and those stores are on disk there, the loaded files are deleted.
    /// </summary>
    internal void LoadedJobStoredIn(IBatchedJobStorage<TJob> target)
    {
        if (ReferenceEquals(target, this)) return;
        lock (loadGate)
        {
            if (loadState == LoadState.HandingOver) storedElsewhere = target;
        }
    }

    private void OnHandOverDone()
    {
        if (disposed) return;
        bool deleteNow;
        IBatchedJobStorage<TJob>? elsewhere;
        lock (loadGate)
        {
            var handingOver = loadState == LoadState.HandingOver;
            elsewhere = handingOver ? storedElsewhere : null;
            storedElsewhere = null;
            deleteNow = handingOver && storedDuringHandOver && elsewhere is null;
            loadState = deleteNow || elsewhere is not null ? LoadState.Done : LoadState.AwaitingStore;
        }

        if (deleteNow) QueueStep(DeleteLoadedFiles);
        else if (elsewhere is FileJobStorage<TJob> files) files.WhenStoresDurable(held =>
        {
            if (!disposed) QueueStep(held ? DeleteLoadedFiles : KeepLoadedFiles);
        });
        else if (elsewhere is not null) QueueStep(DeleteLoadedFiles);
    }

    /// <summary>Called by each store: true when loaded files may go once this store's write has run.</summary>
    private bool NoteStore()
    {
        lock (loadGate)
        {
            switch (loadState)
            {
                case LoadState.HandingOver:
                    storedDuringHandOver = true;
                    return false;
                case LoadState.AwaitingStore:
                    loadState = LoadState.Done;
                    return true;
                default:
                    return false;
            }
        }
    }

    private void DeleteLoadedFiles()
    {
        // The loaded jobs' new lines did not all hold (in this file, or in one a batch begun since closed with an
        // error): the files they came from are loaded again at the next start.
        if (!SealCurrent() || lostAtSwitch > handOverBegun)
        {
            KeepLoadedFiles();
            return;
        }

        foreach (var file in loadedFiles)
        {
            if (DeleteFile(file) && RingBatchId(file) is { } batchId) protectedBatchIds.Remove(batchId);
        }

        loadedFiles.Clear();
    }

    private void KeepLoadedFiles()
    {
        foreach (var file in loadedFiles) LogKept(file, "the jobs loaded from it could not all be written again");
        loadedFiles.Clear();
    }

    private bool DeleteFile(string file)
    {
        try
        {
            ClearAttributes(file);
            if (DeleteLoadedFile is { } delete) delete(file);
            else DataFile.Delete(file);
            Log<FileJobStorageLog>.Trace("Deleted loaded file {0}.", file);
            return true;
        }
        catch (Exception e)
        {
            // Left in place: the next start loads it again.
            Log<FileJobStorageLog>.Error(e, "Could not delete loaded file {0}", file);
            return false;
        }
    }
}
