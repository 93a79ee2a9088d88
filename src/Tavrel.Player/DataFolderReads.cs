using LocalBackend.Conversation;
using LocalBackend.Identity;
using LocalBackend.Payments;
using LocalBackend.PlayerServices;
using Platform.Files;
using Tavrel.Core;

namespace Tavrel.Player;

/// <summary>
/// The files the player needs read before anything is written (the local backend's databases by their first page): a
/// read the disk or the system refuses (an input or
/// output error, no permission) is not damage, so the start stops with one line that names the file and the error
/// and changes nothing, where the game would take the file for damaged and lose what it holds. And the files kept
/// aside as damaged by an earlier run, named at every start until someone deals with them.
/// </summary>
internal static class DataFolderReads
{
    /// <summary>The engine's preferences file in the data folder.</summary>
    public const string PreferencesFileName = "player-preferences.json";

    /// <summary>The device keystore's folder in the data folder.</summary>
    public const string KeystoreFolderName = "keystore";

    private const int PermissionDenied = 13;

    // The endings under which the folder's owners keep a damaged file aside.
    private static readonly string[] AsideMarks = [LocalDataManager.UnreadableSuffix, ".corrupt", ".damaged"];

    /// <summary>The line that says which needed file cannot be read and why, or null when every one reads or is absent.</summary>
    public static string? Unreadable(string folder, string elsewhere)
    {
        foreach (var path in Needed(folder).Concat(Databases(folder)))
        {
            try
            {
                if (IsDatabase(path)) ReadHead(path);
                else DataFile.ReadAll(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or DataFileException)
            {
                // Absent, or no file of the game's: the load keeps that aside with its line.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The runtime words a refused read as access to the path; the system's own word is shorter.
                var reason = e is UnauthorizedAccessException ? System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(PermissionDenied)
                    : e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
                return $"the file {path} cannot be read ({reason}); nothing was changed: check the disk and the file's permissions, or {elsewhere}";
            }
        }

        return null;
    }

    /// <summary>One line for each file an earlier run kept aside as damaged, which no start reads.</summary>
    public static IReadOnlyList<string> KeptAsideEarlier(string folder)
    {
        var found = new List<string>();
        foreach (var where in new[] { folder, Path.Combine(folder, KeystoreFolderName) })
        {
            if (DataFile.KindOf(where) != DataFileKind.Directory) continue;
            try
            {
                found.AddRange(DataFile.Entries(where).Where(e => AsideMarks.Any(m => Path.GetFileName(e).Contains(m, StringComparison.Ordinal))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be listed is said by what then fails to use it.
            }
        }

        return found.Order(StringComparer.Ordinal)
            .Select(path => $"Kept aside as damaged by an earlier run, and read by no start: {path}; look at it, then move it out of the folder")
            .ToList();
    }

    // The local backend's databases and their logs: opened one after another, so a read refused on a later one would
    // stop the start after the first was opened and its log made.
    private static IEnumerable<string> Databases(string folder) =>
        from name in new[] { IdentityStore.FileName, PlayerDataStore.FileName, ConversationStore.FileName, PurchaseStore.FileName }
        from side in new[] { string.Empty, "-wal", "-journal" }
        select Path.Combine(folder, name + side);

    private static bool IsDatabase(string path) => Path.GetFileName(path).Contains(".db", StringComparison.Ordinal);

    // A database's first page: what the disk refuses there it refuses the backend's first read too.
    private static void ReadHead(string path)
    {
        using var stream = DataFile.OpenRead(path);
        var head = new byte[DatabasePage];
        stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
    }

    private const int DatabasePage = 4096;

    private static IEnumerable<string> Needed(string folder)
    {
        var player = Path.Combine(folder, LocalDataManager.PlayerProgressFileName);
        yield return player;
        yield return player + LocalDataManager.BackupSuffix;
        yield return Path.Combine(folder, PreferencesFileName);
        var keys = Path.Combine(folder, KeystoreFolderName);
        if (DataFile.KindOf(keys) != DataFileKind.Directory) yield break;
        string[] found;
        try
        {
            found = [.. DataFile.Entries(keys, "*.key")];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        foreach (var key in found.Order(StringComparer.Ordinal)) yield return key;
    }
}
