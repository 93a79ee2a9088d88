using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Platform.Files;

namespace Tavrel.Player;

public sealed partial class DataFolderLock
{
    private enum Step
    {
        Open,
        WriteId,
    }

    /// <summary>
    /// What a step's failure means for the take: an outcome, or null when the name is to be taken again (after a
    /// link or a fifo under it is kept aside). Once the file is open, a refusal to write the id is no longer a
    /// refused folder, only a full disk or a read-only one.
    /// </summary>
    private static Outcome? OutcomeOf(Exception e, Step step, string path) => e switch
    {
        DataFileException when step == Step.Open && DataFile.KindOf(path) == DataFileKind.Directory => Outcome.Directory,
        DataFileException when step == Step.Open => null,
        UnauthorizedAccessException => step == Step.Open ? Outcome.ReadOnly : Outcome.Unusable,
        IOException io when SystemError.IsReadOnly(io) || (step == Step.Open && SystemError.IsDenied(io)) => Outcome.ReadOnly,
        IOException io when SystemError.IsFull(io) => Outcome.Full,
        // Most likely gone between the open and the lock, as a run leaves.
        IOException when step == Step.Open => null,
        // A file size limit refuses the write as an argument out of range.
        _ => Outcome.Unusable,
    };

    /// <summary>One take of the lock: its tries, and what they learn on the way (why one failed, what was kept aside).</summary>
    private sealed class Taking(string path)
    {
        private string? _keptAside;

        public DataFolderLock? Taken { get; private set; }

        public int HolderId { get; private set; }

        public string Reason { get; private set; } = string.Empty;

        public Outcome Run()
        {
            for (var tries = 0; tries < TakeTries; tries++)
            {
                if (TryOnce() is { } outcome) return outcome;
            }

            return Reason.Length > 0 ? Outcome.Unusable : InUse();
        }

        // Open, lock, check what a run left, write the id; null when the name must be taken again.
        private Outcome? TryOnce()
        {
            var existed = !DataFile.IsFree(path);
            SafeFileHandle file;
            try
            {
                file = DataFile.OpenOrCreate(path, LockMode);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(e, Step.Open);
            }

            // An exclusive lock on the open file, refused at once while another holds it.
            if (Lock(file.DangerousGetHandle().ToInt32(), Exclusive | NotBlocking) != 0)
            {
                file.Dispose();
                return InUse();
            }

            // A file a run left holds an id, nothing more; anything else under the name (a copy of the player file,
            // a hard link to it) is not the lock's to truncate.
            bool onlyAnId;
            try
            {
                onlyAnId = !existed || HoldsOnlyAnId(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file.Dispose();
                return Unreadable(e);
            }

            if (!onlyAnId)
            {
                file.Dispose();
                return KeepAside("holds something other than a process id");
            }

            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            try
            {
                WriteId(file, id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                if (!existed) TryDelete(path);
                file.Dispose();
                return Failed(e, Step.WriteId);
            }

            // A run that was leaving may have removed the file between this open and this lock; then the lock is on a
            // file no other run can find, and the name must be taken again.
            bool holds;
            try
            {
                holds = Holds(path, id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!existed) TryDelete(path);
                file.Dispose();
                return Unreadable(e);
            }

            if (!holds)
            {
                file.Dispose();
                return null;
            }

            Taken = new DataFolderLock(path, file, _keptAside);
            return Outcome.Taken;
        }

        private Outcome? Failed(Exception e, Step step)
        {
            var outcome = OutcomeOf(e, step, path);
            // A link or a fifo: moved aside itself, and the lock file made in its place.
            if (outcome is null && e is DataFileException misfit) return KeepAside(misfit.Shape);
            Reason = e.Message;
            return outcome;
        }

        private const int PermissionDenied = 13;

        // A read the disk refuses is no sign of another run: taken again, it would be refused again.
        private Outcome Unreadable(Exception e)
        {
            var error = e is UnauthorizedAccessException ? Marshal.GetPInvokeErrorMessage(PermissionDenied) : e.Message;
            Reason = $"the lock file {path} cannot be read: {error}";
            return Outcome.Unusable;
        }

        private Outcome InUse()
        {
            HolderId = Holder(path);
            return Outcome.InUse;
        }

        // To the first free name beside it: taken again then; unusable, with the reason, when it cannot move.
        private Outcome? KeepAside(string shape)
        {
            if (!DataFile.TryKeepAside(path, DamagedSuffix, out var aside, out var failure))
            {
                Reason = $"{path} {shape} and cannot be moved aside: {failure.Message}";
                return Outcome.Unusable;
            }

            _keptAside = $"The lock file {path} {shape}, not the player's; it is kept as {aside}";
            Reason = string.Empty;
            return null;
        }

        private static bool HoldsOnlyAnId(SafeFileHandle file)
        {
            var length = RandomAccess.GetLength(file);
            if (length > IdFileLimit) return false;
            var bytes = new byte[length];
            var read = RandomAccess.Read(file, bytes, 0);
            return bytes.AsSpan(0, read).IndexOfAnyExcept("0123456789 \t\r\n"u8) < 0;
        }

        // Without a buffer, so a refused write is reported once and closing the file cannot fail again.
        private static void WriteId(SafeFileHandle file, byte[] id)
        {
            RandomAccess.SetLength(file, 0);
            RandomAccess.Write(file, id, 0);
            if (Sync(file.DangerousGetHandle().ToInt32()) != 0) throw new IOException("the lock file could not be written to disk", Marshal.GetLastPInvokeError());
        }
    }
}
