using Platform.Android;
using Platform.Files;
using Wevra.Core.WLogger;

namespace Wevra.Core.Platform;

public partial class DeviceInfoEngineAndroid
{
    private const string ProbeFileName = "ec4b297d59178d25616a06de5d8aa5ed.txt";

    private const string DamagedSuffix = ".damaged";

    /// <summary>The engine's data folder when it can be written, else the application's internal folder when that can.</summary>
    public override string? PersistentDataPath
    {
        get
        {
            var engineFolder = base.PersistentDataPath!;
            if (IsWritable(engineFolder, engineFolder))
            {
                return engineFolder;
            }

            var internalFolder = InternalFilesFolder(engineFolder);
            if (internalFolder is null)
            {
                return engineFolder;
            }

            if (IsWritable(internalFolder, engineFolder))
            {
                Log<DeviceInfoEngineAndroid>.Info("Using the internal file directory for DeviceInfo.PersistentDataPath: {0}", internalFolder);
                return internalFolder;
            }

            Log<DeviceInfoEngineAndroid>.Warn("Error while attempting to write to internal files directory.  Defaulting to Application.persistentDataPath: {0}", engineFolder);
            return engineFolder;
        }
    }

    private static string? InternalFilesFolder(string engineFolder)
    {
        try
        {
            using var activity = CurrentActivity();
            using var contextClass = new JavaClassHandle("android/content/ContextWrapper");
            using var file = contextClass.GetMethod("getFilesDir", "()Ljava/io/File;").Invoke<JavaObjectHandle>(activity);
            string? path = null;
            if (file is not null)
            {
                using var fileClass = new JavaClassHandle("java/io/File");
                path = fileClass.GetMethod("getAbsolutePath", "()Ljava/lang/String;").Invoke<string?>(file);
            }

            if (string.IsNullOrEmpty(path))
            {
                Log<DeviceInfoEngineAndroid>.Warn("getFilesDir().getAbsolutePath() return null or empty.  Using Application.persistentDataPath: {0}", engineFolder);
                return null;
            }

            return path;
        }
        catch (Exception e)
        {
            Log<DeviceInfoEngineAndroid>.Warn(e, "Exception while getting the Android file directory.  Defaulting to Application.persistentDataPath: {0}", engineFolder);
            return null;
        }
    }

    private static bool IsWritable(string directory, string engineFolder)
    {
        var probe = Path.Combine(directory, ProbeFileName);
        try
        {
            KeepAsideFolderAt(probe);
            // A fresh file by an exclusive create: a link at the probe's name is removed, never written through.
            using (var written = DataFile.CreateNew(probe)) written.Write("test"u8);
            DataFile.Delete(probe);
            return true;
        }
        catch (Exception e)
        {
            // The engine folder's failure is said as itself: nothing has defaulted to it yet.
            if (directory == engineFolder)
            {
                Log<DeviceInfoEngineAndroid>.Warn(e, "Exception while attempting to write to the data folder {0}.  Trying the internal files directory", engineFolder);
            }
            else
            {
                Log<DeviceInfoEngineAndroid>.Warn(e, "Exception while attempting to write to internal files directory.  Defaulting to Application.persistentDataPath: {0}", engineFolder);
            }

            // A write the disk refused halfway (a full disk) leaves the probe made and empty.
            TryDeleteProbe(probe);
            return false;
        }
    }

    // A folder at the probe's name is no file of anyone's: kept aside, as a damaged entry is, so the probe is made
    // in its place rather than the whole folder passed over for another.
    private static void KeepAsideFolderAt(string probe)
    {
        if (DataFile.KindOf(probe) != DataFileKind.Directory) return;
        var aside = DataFile.KeepAside(probe, DamagedSuffix);
        Log<DeviceInfoEngineAndroid>.Warn("The write probe's name {0} held a folder, not a file; it is kept as {1}", probe, aside);
    }

    private static void TryDeleteProbe(string probe)
    {
        try
        {
            if (DataFile.IsFile(probe)) DataFile.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be deleted stays; the folder is refused all the same.
        }
    }
}
