using System.Text;
using Platform.Engine;
using Platform.Files;
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

/// <summary>
/// Safe file handling: a write goes to a temporary file that is flushed to disk and renamed over the old one,
/// the previous good file is kept as a copy under <see cref="BackupSuffix"/>, and a missing or unreadable file
/// is read from that copy. A file is read only from a regular file of a few MiB at most, never through a link: a
/// link, a directory or a device in its place is damaged like an unreadable file. Failures are logged, never thrown.
/// </summary>
public partial class LocalDataManager
{
    public const string BackupSuffix = ".bak";
    public const string TemporarySuffix = ".tmp";
    public const string UnreadableSuffix = ".unreadable";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Files known to hold a good record: loaded or written whole in this run. Only those become the backup.
    private readonly HashSet<string> goodFiles = new(StringComparer.Ordinal);

    // Files whose last save the disk refused: the text still to write and why it was refused.
    private readonly Dictionary<string, (string Text, string Reason)> unsaved = new(StringComparer.Ordinal);

    /// <summary>
    /// The files whose last save the disk refused, each with the reason: empty while every save held. A later save
    /// of the file, or <see cref="SaveUnsaved"/>, tries again.
    /// </summary>
    public IReadOnlyDictionary<string, string> UnsavedFiles =>
        unsaved.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value.Reason, StringComparer.Ordinal);

    /// <summary>Tries again every save the disk refused; true when none is left waiting.</summary>
    public bool SaveUnsaved()
    {
        foreach (var waiting in unsaved.Keys.ToList()) TryWrite(waiting, unsaved[waiting].Text, out _);
        return unsaved.Count == 0;
    }

    private T Load<T>(string path, Func<JsonReader, T?> parse, Func<T> fresh)
        where T : class
    {
        goodFiles.Remove(path);
        if (!hasFolder) return fresh();
        // A link, even a dangling one, or a directory in the file's place is there too: it is damaged, not missing.
        var mainExists = !DataFile.IsFree(path);
        string? shape = null;
        if (mainExists && TryRead(path, parse, out var record, out shape))
        {
            goodFiles.Add(path);
            return record;
        }

        // The next save replaces the file: what could not be read is kept under a name no save touches.
        var aside = mainExists ? KeepAside(path, shape) : null;
        var backup = path + BackupSuffix;
        if (!DataFile.IsFree(backup))
        {
            if (TryRead(backup, parse, out var saved, out var backupShape))
            {
                Log<LocalDataManager>.Instance.Warn("{0} is {1}; loaded its backup", path, mainExists ? "unreadable" : "missing");
                Restore(path, backup);
                return saved;
            }

            // A link or a directory as the backup: the next save's copy must not go through it.
            if (backupShape is not null) KeepAside(backup, backupShape);
        }

        if (mainExists)
        {
            Log<LocalDataManager>.Instance.Error("{0} is unreadable and has no readable backup; starting afresh (the file is kept as {1})", path, aside ?? "nothing");
        }

        return fresh();
    }

    // The backup is put back in the file's place at once, so a run that ends before its first save leaves the
    // progress where it was; a restore the disk refuses is only logged, the backup then stays the one copy.
    private void Restore(string path, string backup)
    {
        try
        {
            DataFile.Replace(path, path + TemporarySuffix, DataFile.ReadAll(backup));
            goodFiles.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not put the backup of {0} back in its place: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Reads and parses the record; false when it cannot be read, with <paramref name="shape"/> set when the entry
    /// is no small regular file (then left unread and unlogged: keeping it aside says what it is).
    /// </summary>
    private static bool TryRead<T>(string path, Func<JsonReader, T?> parse, out T record, out string? shape)
        where T : class
    {
        record = null!;
        shape = null;
        try
        {
            var parsed = parse(new JsonReader(ReadText(path), 0));
            if (parsed is null)
            {
                Log<LocalDataManager>.Instance.Warn("{0} holds no record", path);
                return false;
            }

            record = parsed;
            return true;
        }
        catch (DataFileException e)
        {
            shape = e.Shape;
            return false;
        }
        catch (Exception e) when (e is ParseException or FormatException or InvalidCastException or OverflowException or IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not read {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>The file's text, read from a regular file of at most a few MiB, never through a link.</summary>
    private static string ReadText(string path)
    {
        var text = Encoding.UTF8.GetString(DataFile.ReadAll(path));
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>
    /// Replaces the file with the text; false when the disk refused it, the old file then left as it was. A refused
    /// save is said at once and kept, with its reason, in <see cref="UnsavedFiles"/> until a later save of it holds;
    /// every save first tries again the others that are waiting.
    /// </summary>
    private bool Write(string path, string text)
    {
        if (!hasFolder)
        {
            Log<LocalDataManager>.Instance.Error("Not saved: there is no persistent data folder");
            return false;
        }

        foreach (var waiting in unsaved.Keys.Where(p => p != path).ToList()) TryWrite(waiting, unsaved[waiting].Text, out _);
        if (TryWrite(path, text, out var reason)) return true;
        Log<LocalDataManager>.Instance.Error("Could not save {0}: {1}", path, reason);
        return false;
    }

    private bool TryWrite(string path, string text, out string reason)
    {
        try
        {
            var backUp = goodFiles.Contains(path) && File.Exists(path);
            DataFile.Replace(path, path + TemporarySuffix, Utf8.GetBytes(text), backUp ? TryBackUp : null);
            goodFiles.Add(path);
            if (unsaved.Remove(path)) Log<LocalDataManager>.Instance.Warn("{0} is saved again", path);
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            unsaved[path] = (text, reason);
            return false;
        }
    }

    /// <summary>
    /// Moves an unreadable file (the entry itself: a link, never its target) to the first free name under
    /// <see cref="UnreadableSuffix"/>; null (logged) when it cannot be moved. <paramref name="shape"/> says what
    /// the entry is when it is no regular file or too big to be one of the game's.
    /// </summary>
    private static string? KeepAside(string path, string? shape = null)
    {
        if (!DataFile.TryKeepAside(path, UnreadableSuffix, out var aside, out var failure))
        {
            Log<LocalDataManager>.Instance.Error("Could not keep the unreadable {0} aside: {1}", path, failure.Message);
            return null;
        }

        if (shape is null) Log<LocalDataManager>.Instance.Warn("{0} could not be read; it is kept as {1}", path, aside);
        else Log<LocalDataManager>.Instance.Warn("{0} {1}, not a file the game wrote; it is kept as {2}", path, shape, aside);
        return aside;
    }

    // The save stands on its own: a backup that cannot be written costs only the backup.
    private static void TryBackUp(string path)
    {
        try
        {
            DataFile.Copy(path, path + BackupSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not back up {0}: {1}", path, e.Message);
        }
    }
}
