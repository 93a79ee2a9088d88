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

    // Each file's record reader, known from its load: what is copied to the backup must still read as its record.
    private readonly Dictionary<string, Func<JsonReader, object?>> readers = new(StringComparer.Ordinal);

    // Files the disk could not read at the load, with its error: left as they are, never saved over in this run.
    private readonly Dictionary<string, string> unreadable = new(StringComparer.Ordinal);

    // Damaged files the disk would not move aside at the load: the first save moves them before it replaces them.
    private readonly HashSet<string> toKeepAside = new(StringComparer.Ordinal);

    // Files whose last save the disk refused: the text still to write and why it was refused.
    private readonly Dictionary<string, (string Text, string Reason)> unsaved = new(StringComparer.Ordinal);

    /// <summary>
    /// The files whose last save the disk refused, each with the reason: empty while every save held. A later save
    /// of the file, or <see cref="SaveUnsaved"/>, tries again.
    /// </summary>
    public IReadOnlyDictionary<string, string> UnsavedFiles =>
        unsaved.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value.Reason, StringComparer.Ordinal);

    /// <summary>
    /// Raised when a save held: the file's path and the text it now holds, written, flushed, closed and renamed into
    /// place without error. A save the disk refused raises nothing; it is in <see cref="UnsavedFiles"/> instead.
    /// </summary>
    public event Action<string, string>? Saved;

    /// <summary>Tries again every save the disk refused; true when none is left waiting.</summary>
    public bool SaveUnsaved()
    {
        foreach (var waiting in unsaved.Keys.ToList()) TryWrite(waiting, unsaved[waiting].Text, out _);
        return unsaved.Count == 0;
    }

    private T Load<T>(string path, Func<JsonReader, T?> parse, Func<T> fresh)
        where T : class
    {
        // A record whose save the disk refused is newer than its file: a load again keeps it, and it stays waiting.
        if (unsaved.TryGetValue(path, out var waiting) && !unreadable.ContainsKey(path) && TryParse(path, waiting.Text, parse, out var held))
        {
            Log<LocalDataManager>.Instance.Warn("{0} is not read again: its last save is still waiting for the disk", path);
            return held;
        }

        goodFiles.Remove(path);
        unreadable.Remove(path);
        toKeepAside.Remove(path);
        if (!hasFolder) return fresh();
        readers[path] = reader => parse(reader);
        // A link, even a dangling one, or a directory in the file's place is there too: it is damaged, not missing.
        var mainExists = !DataFile.IsFree(path);
        Damage damage = default;
        if (mainExists && TryRead(path, parse, out var record, out damage))
        {
            goodFiles.Add(path);
            return record;
        }

        // A file the disk could not read may be whole: it is neither moved nor saved over in this run.
        if (damage.ReadError is { } error) LeaveUnread(path, path, error);

        // The next save replaces the file: what could not be read is kept under a name no save touches.
        var aside = mainExists && damage.ReadError is null ? KeepAside(path, damage.Shape) : null;
        if (mainExists && damage.ReadError is null && aside is null) toKeepAside.Add(path);
        var backup = path + BackupSuffix;
        if (!DataFile.IsFree(backup))
        {
            if (TryRead(backup, parse, out var saved, out var backupDamage))
            {
                Log<LocalDataManager>.Instance.Warn("{0} is {1}; loaded its backup", path, mainExists ? "unreadable" : "missing");
                // Not over a damaged file still in its place: that waits for the first save to move it aside.
                if (damage.ReadError is null && !toKeepAside.Contains(path)) Restore(path, backup);
                return saved;
            }

            // A link or a directory as the backup: the next save's copy must not go through it.
            if (backupDamage.Shape is not null) KeepAside(backup, backupDamage.Shape);
            // A backup the disk could not read may hold the last good save: the file's saves would copy over it.
            if (backupDamage.ReadError is { } backupError && damage.ReadError is null) LeaveUnread(path, backup, backupError);
        }

        if (mainExists && damage.ReadError is null)
        {
            Log<LocalDataManager>.Instance.Error("{0} is unreadable and has no readable backup; starting afresh ({1})", path,
                aside is null ? "the file could not be kept aside" : "the file is kept as " + aside);
        }

        return fresh();
    }

    // What the disk could not read is left as it is: the saves of the file (and so its backup's copy) wait for a run
    // that reads it.
    private void LeaveUnread(string path, string unread, string error)
    {
        unreadable[path] = error;
        Log<LocalDataManager>.Instance.Error("Could not read {0} ({1}); it is left as it is and not saved over in this run", unread, error);
    }

    // The backup is put back in the file's place at once, so a run that ends before its first save leaves the
    // progress where it was; a restore the disk refuses is only logged, the backup then stays the one copy.
    private void Restore(string path, string backup)
    {
        try
        {
            DataFile.Copy(backup, path, path + TemporarySuffix);
            goodFiles.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not put the backup of {0} back in its place: {1}", path, e.Message);
        }
    }

    /// <summary>What kept a file from being read: the entry's shape when it is no small regular file, or the disk's error.</summary>
    private readonly record struct Damage(string? Shape, string? ReadError);

    /// <summary>
    /// Reads and parses the record; false when it cannot be read, with <paramref name="damage"/> saying why when the
    /// entry is no small regular file (then left unread and unlogged: keeping it aside says what it is) or the disk
    /// refused the read (an input or output or a permission error: the file is not damaged for that).
    /// </summary>
    private static bool TryRead<T>(string path, Func<JsonReader, T?> parse, out T record, out Damage damage)
        where T : class
    {
        record = null!;
        damage = default;
        string text;
        try
        {
            text = ReadText(path);
        }
        catch (DataFileException e)
        {
            damage = new Damage(e.Shape, null);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = new Damage(null, e.Message);
            return false;
        }

        return TryParse(path, text, parse, out record);
    }

    private static bool TryParse<T>(string path, string text, Func<JsonReader, T?> parse, out T record)
        where T : class
    {
        record = null!;
        try
        {
            var parsed = parse(new JsonReader(text, 0));
            if (parsed is null)
            {
                Log<LocalDataManager>.Instance.Warn("{0} holds no record", path);
                return false;
            }

            record = parsed;
            return true;
        }
        catch (Exception e) when (e is ParseException or FormatException or InvalidCastException or OverflowException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not read {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>The file's text, read from a regular file of at most a few MiB, never through a link.</summary>
    private static string ReadText(string path) => Text(DataFile.ReadAll(path));

    private static string Text(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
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
        if (unreadable.TryGetValue(path, out var error))
        {
            reason = $"it could not be read at the start ({error}) and is not saved over";
            unsaved[path] = (text, reason);
            return false;
        }

        try
        {
            var record = goodFiles.Contains(path) ? readers.GetValueOrDefault(path) : null;
            var there = !DataFile.IsFree(path);
            DataFile.Replace(path, path + TemporarySuffix, Utf8.GetBytes(text), there ? p => BeforeReplace(p, record, toKeepAside.Contains(p)) : null);
            toKeepAside.Remove(path);
            goodFiles.Add(path);
            if (unsaved.Remove(path)) Log<LocalDataManager>.Instance.Warn("{0} is saved again", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            unsaved[path] = (text, reason);
            return false;
        }

        reason = string.Empty;
        Saved?.Invoke(path, text);
        return true;
    }
}
