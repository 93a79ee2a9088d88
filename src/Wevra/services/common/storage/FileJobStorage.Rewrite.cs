using System.Text;
using Platform.Files;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Narrowing a batch's file to some of its lines, once the others are stored again elsewhere, so no job is left with
// two lines when the file outlives this run.
public partial class FileJobStorage<TJob>
{
    /// <summary>
    /// Rewrites the batch's file to hold the lines of the given jobs only, after every store queued so far is on disk;
    /// the file is whole before and after. The owner has stored every other job of that file again first.
    /// </summary>
    internal void KeepOnlyInBatch(int batchId, IReadOnlyList<TJob> jobs)
    {
        if (!Preconditions.True(initialized && !disposed, "initialized && !disposed")) return;
        var kept = jobs.ToList();
        NoteNarrowing(batchId);
        QueueStep(() => RewriteBatch(batchId, kept));
    }

    private void RewriteBatch(int batchId, List<TJob> jobs)
    {
        var file = batchFiles.TryGetValue(batchId, out var opened) ? opened : BatchFile(batchId);
        // The others' lines did not all reach a file closed without error: the old file stays their copy.
        if (!SealCurrent() || disableCallsForBatch)
        {
            LogKept(file, "the jobs stored again from it could not be written");
            return;
        }

        if (file == BatchFile(batchId) && IsProtected(batchId)) return;
        try
        {
            if (DataFile.KindOf(file) != DataFileKind.Regular || !DataFile.MayChange(file))
            {
                // Nothing of this batch's is there to narrow (or change).
                NoteNarrowed(batchId);
                return;
            }

            var text = new StringBuilder();
            foreach (var job in jobs)
            {
                var line = serializer is IJobLineWriter<TJob> lineWriter ? lineWriter.WriteLine(job)?.ToString() : serializer!.Serialize(job);
                // A job with no fit line was never written: the file keeps only what loads back.
                if (line is null || line.AsSpan().IndexOfAny('\n', '\r') >= 0) continue;
                text.Append(line).Append('\n');
            }

            DataFile.Replace(file, file + ".new", Encoding.UTF8.GetBytes(text.ToString()));
            NoteNarrowed(batchId);
        }
        catch (Exception e)
        {
            // Left whole: its other jobs then have two lines, and a load takes each once.
            Log<FileJobStorageLog>.Error(e, "Could not narrow batch file {0} to its batch's own jobs", file);
        }
    }
}
