using System.Runtime.InteropServices;

namespace Tavrel.Player.Terminal;

/// <summary>
/// An output stream over a descriptor this process did not open, written as a plain program writes it: each
/// <see cref="Flush"/> hands what was given since to one write(2), at the file's shared offset. A file stream keeps
/// a position of its own and writes there, so two streams (or another process) on one file overwrite each other's
/// lines; one write a flush also keeps a flushed line whole beside the other stream's. Errors come as
/// <see cref="IOException"/>. One writer at a time.
/// </summary>
internal sealed partial class DescriptorStream(int fd) : Stream
{
    private const int Interrupted = 4;
    private const int WouldBlock = 11;
    private const short RoomToWrite = 4;

    // Kept between flushes up to this size; a larger batch's buffer is let go once written.
    private const int KeptCapacity = 64 * 1024;

    private byte[] _buffer = new byte[4096];
    private int _length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_length + buffer.Length > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + buffer.Length));
        }

        buffer.CopyTo(_buffer.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void Flush()
    {
        var written = 0;
        try
        {
            while (written < _length)
            {
                var count = WriteOnce(_buffer.AsSpan(written, _length - written));
                if (count > 0)
                {
                    written += (int)count;
                    continue;
                }

                // Nothing taken and no error would have this loop wait for good.
                if (count == 0) throw new IOException("the output took nothing");
                var errno = Marshal.GetLastPInvokeError();
                // A non-blocking output (its flag is the file's, set by whoever shares it) that is full waits for its
                // reader, as a blocking one does, rather than losing the lines.
                if (errno == WouldBlock)
                {
                    AwaitRoom();
                    continue;
                }

                if (errno != Interrupted) throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
            }
        }
        finally
        {
            _length = 0;
            if (_buffer.Length > KeptCapacity) _buffer = new byte[4096];
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private unsafe nint WriteOnce(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes) return SystemWrite(fd, start, bytes.Length);
    }

    // Until the output takes bytes again or fails (the next write then says how); an interrupted wait waits again.
    private unsafe void AwaitRoom()
    {
        var wanted = new PollEntry { Fd = fd, Events = RoomToWrite };
        while (Poll(&wanted, 1, -1) < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted) throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
        }
    }

    private struct PollEntry
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static unsafe partial int Poll(PollEntry* entries, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint SystemWrite(int fd, byte* buffer, nint count);
}
