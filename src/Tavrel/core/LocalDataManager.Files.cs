using System.Text;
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

    /// <summary>Replaces the file with the text; false (logged) when the disk refused it, the old file then left as it was.</summary>
    private bool Write(string path, string text)
    {
        if (!hasFolder)
        {
            Log<LocalDataManager>.Instance.Error("Not saved: there is no persistent data folder");
            return false;
        }

        var temporary = path + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            if (goodFiles.Contains(path) && File.Exists(path))
            {
                TryBackUp(path);
            }

            File.Move(temporary, path, overwrite: true);
            goodFiles.Add(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Error("Could not save {0}: {1}", path, e.Message);
            TryDelete(temporary);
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
        var aside = path + UnreadableSuffix;
        for (var n = 2; !DataFile.IsFree(aside); n++) aside = path + UnreadableSuffix + "_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            DataFile.MoveAside(path, aside);
            if (shape is null) Log<LocalDataManager>.Instance.Warn("{0} could not be read; it is kept as {1}", path, aside);
            else Log<LocalDataManager>.Instance.Warn("{0} {1}, not a file the game wrote; it is kept as {2}", path, shape, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Error("Could not keep the unreadable {0} aside: {1}", path, e.Message);
            return null;
        }
    }

    // The save stands on its own: a backup that cannot be written costs only the backup.
    private static void TryBackUp(string path)
    {
        try
        {
            File.Copy(path, path + BackupSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log<LocalDataManager>.Instance.Warn("Could not back up {0}: {1}", path, e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is overwritten by the next save.
        }
    }
}
