using System.Runtime.CompilerServices;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Services.Common;

/// <summary>A stored job: its data, then its trailer after the last comma.</summary>
public sealed record Job(string Data, string Trailer)
{
    public override string ToString() => Data + "," + Trailer;
}

/// <summary>
/// Writes a job as data,trailer; refuses, quoting it as parsers do, to read data that starts with "bad", and, when
/// asked, to write a given job.
/// </summary>
public sealed class JobSerializer : IJobSerializer<Job>
{
    public Func<Job, Exception?>? WriteFailure { get; set; }

    /// <summary>Jobs for which the serializer gives no line at all.</summary>
    public Func<Job, bool>? GivesNoLine { get; set; }

    public string Serialize(Job job) => WriteFailure?.Invoke(job) is { } failure ? throw failure
        : GivesNoLine?.Invoke(job) == true ? null! : job.Data + "," + job.Trailer;

    // Not inlined: once the storage's load is optimised it would take this frame, and the logged failure's stack trace with it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public Job Deserialize(string data, string additional) =>
        data.StartsWith("bad", StringComparison.Ordinal) ? throw new FormatException("bad job: " + data) : new Job(data, additional);
}

/// <summary>A stream that fails like a full disk once it has taken the given number of bytes.</summary>
internal sealed class FullDiskStream(int room, int hresult) : MemoryStream
{
    public override void Write(byte[] buffer, int offset, int count) => Fail(count);

    public override void Write(ReadOnlySpan<byte> buffer) => Fail(buffer.Length);

    private void Fail(int count)
    {
        if (Length + count > room) throw new IOException("No space left on device", hresult);
        base.Write(new byte[count], 0, count);
    }
}

/// <summary>Reads a file and fails after the given number of bytes, as a damaged medium would.</summary>
internal sealed class BreakingStream(string file, int readable) : Stream
{
    private readonly FileStream _inner = File.OpenRead(file);

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_inner.Position >= readable) throw new IOException("read error");
        return _inner.Read(buffer, offset, (int)Math.Min(count, readable - _inner.Position));
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>
/// Records the size of every write; the first write waits until the test lets it go, so the jobs stored meanwhile
/// reach the worker together. Fails like a full disk once a write would go past the given number of bytes. It can
/// claim not to seek, as a pipe or a device would.
/// </summary>
internal sealed class GatedStream(int room, int hresult, bool seekable = true) : MemoryStream
{
    public override bool CanSeek => seekable && base.CanSeek;

    public ManualResetEventSlim Entered { get; } = new();

    public ManualResetEventSlim Release { get; } = new();

    public List<int> Writes { get; } = new();

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (Writes.Count == 0)
        {
            Entered.Set();
            Release.Wait(TimeSpan.FromSeconds(60));
        }

        Writes.Add(count);
        if (Position + count > room) throw new IOException("No space left on device", hresult);
        base.Write(buffer, offset, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
}

/// <summary>A file stream that fails as a full disk would when it is closed (the last bytes cannot go out).</summary>
internal sealed class FailingCloseStream(string file, int hresult) : FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None)
{
    private bool _failed;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && !_failed)
        {
            _failed = true;
            throw new IOException("No space left on device", hresult);
        }
    }
}
