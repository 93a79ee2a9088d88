using System.Diagnostics;
using System.Globalization;

namespace Tavrel.Player;

/// <summary>
/// One run per data folder: the lock file in it holds the running player's process id while it runs. A lock whose
/// process is gone (a run that was killed) is taken over; a live one refuses the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    private readonly string _path;
    private FileStream? _file;

    private DataFolderLock(string path, FileStream file)
    {
        _path = path;
        _file = file;
    }

    /// <summary>Takes the folder's lock; false, with the process id that holds it, when a running process does.</summary>
    public static bool TryTake(string folder, out DataFolderLock? taken, out int holder)
    {
        var path = Path.Combine(folder, FileName);
        taken = null;
        holder = 0;
        for (var tries = 0; tries < 3; tries++)
        {
            try
            {
                var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                var id = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                file.Write(System.Text.Encoding.ASCII.GetBytes(id));
                file.Flush(flushToDisk: true);
                taken = new DataFolderLock(path, file);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                holder = Holder(path);
                if (holder > 0 && IsRunning(holder))
                {
                    return false;
                }

                // The run that left it is gone: its lock goes too, and the next try takes the folder.
                TryDelete(path);
            }
        }

        return false;
    }

    public void Dispose()
    {
        if (_file is null) return;
        _file.Dispose();
        _file = null;
        TryDelete(_path);
    }

    private static int Holder(string path)
    {
        try
        {
            return int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static bool IsRunning(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
