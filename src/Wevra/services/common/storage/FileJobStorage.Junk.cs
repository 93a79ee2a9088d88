using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Entries of the storage's folder that give no job: names that are no batch file's, entries that are no file, files
// that cannot be read or none of whose lines loads. One such entry at a start is said in its own lines, as any
// damage; more are said in one line with their count and the first few, so a folder full of junk neither floods
// the log nor holds up the start with lines.
public partial class FileJobStorage<TJob>
{
    // Set on the worker while a start's load runs.
    private JunkTally? loadJunk;

    /// <summary>
    /// An entry that gives no job, with what it is and the lines that say it alone (null: the description is its line).
    /// During a load it joins the load's tally; otherwise it is said at once.
    /// </summary>
    private void Junk(string file, string description, List<Action>? lines)
    {
        lines ??= [() => Log<FileJobStorageLog>.Error("{0}", description)];
        if (loadJunk is { } tally) tally.Add(file, description, lines);
        else lines.ForEach(say => say());
    }

    private sealed class JunkTally
    {
        private const int Named = 3;

        // The first few by name, so the line names the same ones whatever order the folder lists them in.
        private readonly SortedList<string, string> named = new(StringComparer.Ordinal);
        private List<Action>? alone;
        private int count;

        public void Add(string file, string description, List<Action> lines)
        {
            count++;
            alone = count == 1 ? lines : null;
            named[file] = description;
            if (named.Count > Named) named.RemoveAt(Named);
        }

        public void Say(string folder)
        {
            if (count == 1)
            {
                alone!.ForEach(say => say());
                return;
            }

            if (count == 0) return;
            var more = count > Named ? $"; and {count - Named} more" : string.Empty;
            Log<FileJobStorageLog>.Error("{0} entries of {1} hold no jobs: {2}", count, folder, string.Join("; ", named.Values) + more);
        }
    }
}
