using Platform.Files;

namespace Wevra.Wdk.Services.Common;

// Opening the storage's files as the folder's own entries. A batch file is always a fresh file: an entry in its
// place that is no file (a link put at the free name since the last batch, a folder) is kept aside with its line,
// a leftover file is removed, and the new file is made by an exclusive create, which fails on any name that
// exists, so a link that appears meanwhile is never followed. The given-up side file is appended to without
// following a link, and never through a hard link: another name of the file would be written too.
public partial class FileJobStorage<TJob>
{
    // A link put back at the given-up file's name as fast as it is kept aside gets a few more tries, then the open
    // fails as any would.
    private const int OpenTries = 3;

    // What is put back at the name after the keep-aside, the exclusive create's own tries remove.
    private Stream CreateBatch(string file)
    {
        KeepUnfitAside(file);
        return DataFile.CreateNew(file);
    }

    private Stream OpenGivenUp(string file)
    {
        for (var tried = 1; ; tried++)
        {
            if (DataFile.UnfitToWrite(file) is { } shape)
            {
                // Still in place: every later give-up would meet it, and say so, again; this run writes none.
                if (!KeepDamagedAside(file, shape))
                {
                    givenUpDisabled = true;
                    throw new DataFileException(file, shape);
                }
            }

            try
            {
                return DataFile.OpenAppend(file);
            }
            catch (DataFileException) when (tried < OpenTries)
            {
            }
        }
    }

    private void KeepUnfitAside(string file)
    {
        if (DataFile.Unfit(file) is { } shape) KeepDamagedAside(file, shape);
    }

    // A file's attributes are the system's to clear only where they can keep it from deletion; elsewhere the call
    // would change the mode of whatever a link at the name points at.
    private static void ClearAttributes(string file)
    {
#pragma warning disable RS0030 // only on a system without links, where a read-only attribute keeps a file from deletion
        if (OperatingSystem.IsWindows()) File.SetAttributes(file, FileAttributes.Normal);
#pragma warning restore RS0030
    }
}
