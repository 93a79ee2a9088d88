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
            if (givenUpLines >= max && !MakeGivenUpOlder())
            {
                // Past its bound a start would drop its oldest lines: the job stays in its batch's file instead.
                storesLost = true;
                return;
            }

            DataFile.MakeFolder(path!);
            using (var stream = OpenGivenUp(GivenUpFile!))
            {
                stream.Write(GivenUpEncoding.GetBytes(line + "\n"));
                stream.Flush();
            }

            givenUpLines++;
        }
        catch (Exception e)
        {
            storesLost = true;
            Report("Could not write a given-up job to a file for backup.", e, job);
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
            return true;
        }
        catch (Exception e)
        {
            Log<FileJobStorageLog>.Error(e, "Could not move {0} to the older given-up file; the given-up job stays in its batch's file.", GivenUpFile!);
            return false;
        }
    }

    private bool IsGivenUpFile(string file)
    {
        var name = Path.GetFileName(file);
        return name == fileName + GivenUpSuffix || name == fileName + GivenUpOlderSuffix;
    }
}
