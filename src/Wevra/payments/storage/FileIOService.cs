using System.Globalization;
using System.Text;
using Platform.Files;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Texts kept as files under the persistent data folder. A save writes a temporary file, flushes it to disk and
/// renames it over the old one, so a crash mid-write leaves the previous text whole. A file is read only as the
/// name's own regular file of a few MiB at most: a link (never followed), a folder, a device, a fifo or a bigger
/// file in its place is kept aside with one line.
/// </summary>
public class FileIOService : IOServiceBase
{
    internal const string TemporarySuffix = ".tmp";
    internal const string UnreadableSuffix = ".unreadable";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // Null without a data folder (an empty or relative path): nothing is then read or written, so no file lands
    // in the working directory.
    private readonly string? root;

    public FileIOService(string? filePath)
    {
        var dataFolder = DeviceInfo.PersistentDataPath;
        var folder = string.IsNullOrEmpty(filePath) ? dataFolder : Path.Combine(dataFolder, filePath);
        if (FileUtil.IsRootedFolder(folder))
        {
            root = folder;
        }
        else
        {
            Log<FileIOService>.Error("There is no data folder for the stored files (\"{0}\"): nothing will be read or saved", folder);
        }
    }

    public static bool IsSupported() => true;

    public override void Dispose()
    {
    }

    public override string GenerateStorageId(string? id, string? extensionName) =>
        Path.Combine(root ?? string.Empty, string.IsNullOrEmpty(extensionName) ? id ?? string.Empty : string.Format(CultureInfo.InvariantCulture, "{0}.{1}", id, extensionName));

    public override bool SaveString(string? id, string? obj, string? extensionName)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log<FileIOService>.Warn("File name is not specified");
            return false;
        }

        if (string.IsNullOrEmpty(obj))
        {
            Log<FileIOService>.Warn("Empty contents to save");
            return false;
        }

        var path = GenerateStorageId(id, extensionName);
        if (NoFolder("save", path)) return false;
        var temporary = path + TemporarySuffix;
        try
        {
            DataFile.MakeFolder(Path.GetDirectoryName(path)!, linkAllowed: true);
            DataFile.Replace(path, temporary, Utf8NoBom.GetBytes(obj));
            return true;
        }
        catch (Exception e)
        {
            Log<FileIOService>.Error(e, "Failed to save data to file {0}", path);
            TryDelete(temporary);
            return false;
        }
    }

    // A link, dangling or not, or a folder under the name is there too: loading it keeps it aside.
    public override bool Exists(string? id, string? extensionName) => root is not null && !DataFile.IsFree(GenerateStorageId(id, extensionName));

    public override void Delete(string? id, string? extensionName)
    {
        var path = GenerateStorageId(id, extensionName);
        if (NoFolder("delete", path)) return;
        try
        {
            if (!DataFile.IsFolder(path)) DataFile.Delete(path);
        }
        catch (Exception e)
        {
            Log<FileIOService>.Error(e, "Could not delete file {0} from local storage", path);
        }
    }

    public override Result<string, ErrorInfo> LoadString(string? id, string? extensionName)
    {
        var path = GenerateStorageId(id, extensionName);
        if (NoFolder("load", path))
        {
            return ErrorResult.Of<string>(new ErrorInfo(null, string.Format(CultureInfo.InvariantCulture, "Could not load {0}: there is no data folder", path), null, null));
        }

        try
        {
            var text = ReadText(path);
            if (text.Length == 0) throw new InvalidDataException("The file is empty.");
            return Result<string, ErrorInfo>.Success(text);
        }
        catch (DataFileException e)
        {
            KeepAside(path, e.Shape);
            return ErrorResult.Of<string>(new ErrorInfo(null, string.Format(CultureInfo.InvariantCulture, "Failed to load contents of file {0}", path), null, e));
        }
        catch (Exception e)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Failed to load contents of file {0}", path);
            Log<FileIOService>.Error(e, "Failed to load contents of file {0}", path);
            return ErrorResult.Of<string>(new ErrorInfo(null, message, null, e));
        }
    }

    /// <summary>Copies the file's bytes, so text that is not valid UTF-8 is kept as it was.</summary>
    public override bool Copy(string? id, string? extensionName, string? targetId, string? targetExtensionName)
    {
        var source = GenerateStorageId(id, extensionName);
        var path = GenerateStorageId(targetId, targetExtensionName);
        if (NoFolder("copy to", path)) return false;
        var temporary = path + TemporarySuffix;
        try
        {
            DataFile.MakeFolder(Path.GetDirectoryName(path)!, linkAllowed: true);
            DataFile.Copy(source, path, temporary);
            return true;
        }
        catch (Exception e)
        {
            Log<FileIOService>.Error(e, "Failed to copy file {0} to {1}", source, path);
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>The file's text, read from the name's own regular file of at most a few MiB, never through a link.</summary>
    internal static string ReadText(string path)
    {
        var text = Encoding.UTF8.GetString(DataFile.ReadAll(path));
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>Moves an entry that is no file of the purchases' (the entry itself, a link and never its target) aside, in one line.</summary>
    internal static void KeepAside<TLogger>(string path, string shape)
    {
        if (DataFile.TryKeepAside(path, UnreadableSuffix, out var aside, out var failure))
        {
            Log<TLogger>.Error("{0} {1}, not a file the purchases wrote; it is kept as {2}", path, shape, aside);
        }
        else
        {
            Log<TLogger>.Error("{0} {1}, not a file the purchases wrote, and it could not be kept aside: {2}", path, shape, failure.Message);
        }
    }

    private static void KeepAside(string path, string shape) => KeepAside<FileIOService>(path, shape);

    private bool NoFolder(string what, string path)
    {
        if (root is not null) return false;
        Log<FileIOService>.Error("Could not {0} {1}: there is no data folder", what, path);
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            DataFile.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
