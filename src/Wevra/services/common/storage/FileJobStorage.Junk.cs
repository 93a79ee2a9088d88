using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// Entries of the storage's folder that give no job: names that are no batch file's, entries that are no file, files
// that cannot be read or none of whose lines loads. One such entry at a start is said in its own lines, as any
// damage (a single stray name in none, as before); more are said in one line with their count and the first few, so
// a folder full of junk neither floods the log nor holds up the start with lines.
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
        private int said;
        private int silent;

        /// <summary>An entry; one with no lines of its own (a stray name, left alone) is only counted.</summary>
        public void Add(string file, string description, List<Action> lines)
        {
            if (lines.Count == 0) silent++;
            else alone = ++said == 1 ? lines : null;
            named[file] = description;
            if (named.Count > Named) named.RemoveAt(Named);
        }

        public void Say(string folder)
        {
            if (said <= 1 && silent <= 1)
            {
                alone?.ForEach(say => say());
                return;
            }

            var count = said + silent;
            var more = count > Named ? $"; and {count - Named} more" : string.Empty;
            Log<FileJobStorageLog>.Error("{0} entries of {1} hold no jobs: {2}", count, folder, string.Join("; ", named.Values) + more);
        }
    }
}
