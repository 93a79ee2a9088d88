using System.Text;
using Platform.Files;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Jobs the owner gave up after retries: each is written once to a side file outside the batch ring, so no batch
// end deletes it and the owner never stores it again; the next start loads it like any file of the stem.
public partial class FileJobStorage<TJob>
{
    private const string GivenUpSuffix = "-given-up.txt";
    private const string GivenUpOlderSuffix = "-given-up-older.txt";

    private static readonly UTF8Encoding GivenUpEncoding = new(false);

    private int givenUpLines;
    private bool givenUpDisabled;

    // A write to the side file failed part way: its last line may lack its end, so the next line starts a line of its own.
    private bool givenUpTorn;

    // The last given-up line could not be written, and that was said.
    private bool givenUpRefused;

    // Side files at the given-up names are this run's own: an earlier run's the start did not take were held aside.
    private bool givenUpOwn;

    // The side file that receives given-up jobs.
    private string? GivenUpFile => path is null ? null : Path.Combine(path, fileName + GivenUpSuffix);

    /// <summary>
    /// Keeps a job the owner gave up on until the next start, whatever becomes of the batch files. Once the side
    /// file holds <c>MaxQueuedJobs</c> lines it becomes the older one (replacing the one before), so at most the
    /// newest jobs a start would load stay on disk.
    /// </summary>
    public virtual void StoreGivenUp(TJob job)
    {
        var checks = new MultiPreconditions();
        checks.True(!EqualityComparer<TJob>.Default.Equals(job, default!), "!jobCall.Equals(default(TJob))");
        checks.True(initialized && !disposed, "initialized && !disposed");
        if (!checks.IsSuccessful) return;

        Interlocked.Increment(ref queued);
        QueueStep(() => WriteGivenUp(job));
    }

    // Each job is appended, flushed and its file closed on its own: only a close without error makes its line the
    // job's copy, and the batch file it came from goes only then (a failure keeps that file, as a failed store does).
    private void WriteGivenUp(TJob job)
    {
        FlushPending();
        try
        {
            var max = batcherSettings!.MaxQueuedJobs;
            if (max <= 0) return;
            if (givenUpDisabled)
            {
                storesLost = true;
                return;
            }

            var line = serializer!.Serialize(job);
            if (line is null || line.AsSpan().IndexOfAny('\n', '\r') >= 0)
            {
                Log<FileJobStorageLog>.Error("Serialized job is missing or holds a line break; not writing it: {0}", job);
                return;
            }

            DataFile.EnsureHeld(GivenUpFile!);
            if (!givenUpOwn) HoldEarlierGivenUp();
            if (givenUpDisabled)
            {
                storesLost = true;
                return;
            }

            if (givenUpLines >= max && !MakeGivenUpOlder())
            {
                // Past its bound a start would drop its oldest lines: the job stays in its batch's file instead.
                storesLost = true;
                return;
            }

            DataFile.MakeFolder(path!);
            using (var stream = OpenGivenUp(GivenUpFile!))
            {
                var bytes = GivenUpEncoding.GetBytes(givenUpTorn ? "\n" + line + "\n" : line + "\n");
                givenUpTorn = true;
                stream.Write(bytes);
                givenUpTorn = false;
                stream.Flush();
            }

            givenUpLines++;
            givenUpRefused = false;
        }
        catch (Exception e)
        {
            storesLost = true;
            // Said once until a given-up line is written again: a disk that refuses them refuses each.
            Report("Could not write a given-up job to a file for backup.", e, job, quiet: givenUpRefused);
            givenUpRefused = true;
        }
        finally
        {
            Interlocked.Decrement(ref queued);
        }
    }

    private bool MakeGivenUpOlder()
    {
        try
        {
            DataFile.MoveOver(GivenUpFile!, Path.Combine(path!, fileName + GivenUpOlderSuffix));
            givenUpLines = 0;
            givenUpTorn = false;
            return true;
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "Could not move {0} to the older given-up file; the given-up job stays in its batch's file.", GivenUpFile!);
            return false;
        }
    }

    /// <summary>
    /// Side files still at the given-up names are an earlier run's that the start did not load (its listing refused):
    /// they go aside under held names, loaded at the next start, before this run's lines grow past the bound or
    /// replace the older one. One that cannot move keeps given-up jobs off the disk for this run.
    /// </summary>
    private void HoldEarlierGivenUp()
    {
        givenUpOwn = true;
        foreach (var file in new[] { GivenUpFile!, Path.Combine(path!, fileName + GivenUpOlderSuffix) })
        {
            // Anything else there (a link, a file with another name) is no run's, and kept aside as damaged at the open.
            if (DataFile.KindOf(file) != DataFileKind.Regular || DataFile.UnfitToWrite(file) is not null) continue;
            var held = HoldAside(file);
            if (held != file) Log<FileJobStorageLog>.Warn("{0} was left by an earlier run and not loaded; it is kept as {1}.", file, held);
        }
    }

    private bool IsGivenUpFile(string file)
    {
        var name = Path.GetFileName(file);
        return name == fileName + GivenUpSuffix || name == fileName + GivenUpOlderSuffix;
    }
}
