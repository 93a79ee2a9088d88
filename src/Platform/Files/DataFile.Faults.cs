using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Files;

// A failing disk under one folder, for tests: each call below the folder asks the fault what the system would answer
// (0: it holds; an errno such as ENOSPC, EIO or EACCES: it fails as the system would fail it). Only folders given a
// fault see one, so tests that run beside each other keep their own disks.
public static partial class DataFile
{
    private static readonly object FaultGate = new();
    private static (string Root, Func<DataFileOperation, string, int> Fault)[] _faults = [];

    /// <summary>
    /// Makes the calls on files under <paramref name="root"/> fail as <paramref name="fault"/> says, until the result
    /// is disposed (the disk coming back).
    /// </summary>
    internal static IDisposable InjectFaults(string root, Func<DataFileOperation, string, int> fault)
    {
        var entry = (Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), fault);
        lock (FaultGate) _faults = [.. _faults, entry];
        return new FaultRemoval(entry);
    }

    private sealed class FaultRemoval((string, Func<DataFileOperation, string, int>) entry) : IDisposable
    {
        public void Dispose()
        {
            lock (FaultGate) _faults = _faults.Where(f => f != entry).ToArray();
        }
    }

    // Throws the system's failure when a fault under the path's folder refuses the call.
    private static void Fault(DataFileOperation operation, string path)
    {
        if (FaultErrno(operation, path) is var errno and not 0) throw FaultException(operation, path, errno);
    }

    private static int FaultErrno(DataFileOperation operation, string path)
    {
        var faults = Volatile.Read(ref _faults);
        if (faults.Length == 0) return 0;
        var full = Path.GetFullPath(path);
        foreach (var (root, fault) in faults)
        {
            if (full.StartsWith(root, StringComparison.Ordinal) && (full.Length == root.Length || full[root.Length] == '/') &&
                fault(operation, full) is var errno and not 0) return errno;
        }

        return 0;
    }

    private static IOException FaultException(DataFileOperation operation, string path, int errno) => errno == PermissionDenied
        ? new IOException($"{path}: {operation}: {Marshal.GetPInvokeErrorMessage(errno)}", new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(errno))) { HResult = errno }
        : new IOException($"{path}: {operation}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    private const int PermissionDenied = 13;

    private static bool AnyFaults => Volatile.Read(ref _faults).Length != 0;

    // Writes, flushes and the close asked of the fault first. The first refused write puts down the first half of its
    // bytes, as a disk filling mid-write does, later ones nothing; a refused close still closes the file.
    private sealed class FaultingStream : FileStream
    {
        private readonly string _path;
        private bool _closed;
        private bool _torn;

        public FaultingStream(string path, FileStreamOptions options)
            : base(path, options) => _path = Path.GetFullPath(path);

        public FaultingStream(SafeFileHandle handle, string path)
            : base(handle, FileAccess.Write, 0) => _path = Path.GetFullPath(path);

        // The runtime sends a derived stream's span and single-byte writes here.
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (FaultErrno(DataFileOperation.Write, _path) is var errno and not 0)
            {
                if (!_torn) base.Write(buffer, offset, count / 2);
                _torn = true;
                throw FaultException(DataFileOperation.Write, _path, errno);
            }

            base.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value) => Write([value], 0, 1);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.ToArray(), 0, buffer.Length);
            return ValueTask.CompletedTask;
        }

        public override void Flush(bool flushToDisk)
        {
            Fault(DataFileOperation.Flush, _path);
            base.Flush(flushToDisk);
        }

        public override void Flush() => Flush(false);

        public override Task FlushAsync(CancellationToken cancellationToken)
        {
            Flush();
            return Task.CompletedTask;
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (!disposing || _closed) return;
            _closed = true;
            Fault(DataFileOperation.Close, _path);
        }

        public override ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
