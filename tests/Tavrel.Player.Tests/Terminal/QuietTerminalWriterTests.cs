using System.Diagnostics;
using System.IO.Pipes;
using Tavrel.Player.Terminal;

namespace Tavrel.Player.Tests.Terminal;

/// <summary>
/// Which descriptors a terminal stream may write: not one closed or open for reading only, nor a pipe whose reading
/// end this process holds too (what a stream closed before the start is given by the runtime's first pipe); a pipe
/// to another process and a file are.
/// </summary>
public sealed class QuietTerminalWriterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrel-quiet-terminal-").FullName;

    [Fact]
    public void IsOutput_TellsWhatMayBeWritten_FromTheRunsOwnPipe_AndWhatIsNotOpenForWriting()
    {
        var file = Path.Combine(_root, "out");
        using var written = File.OpenHandle(file, FileMode.Create, FileAccess.Write);
        using var readOnly = File.OpenHandle(file, FileMode.Open, FileAccess.Read);
        using var own = new AnonymousPipeServerStream(PipeDirection.Out);
        using var reader = new AnonymousPipeClientStream(PipeDirection.In, own.ClientSafePipeHandle);
        using var child = Process.Start(new ProcessStartInfo("cat") { RedirectStandardInput = true, UseShellExecute = false })!;
        try
        {
            var toChild = child.StandardInput.BaseStream switch
            {
                FileStream stream => stream.SafeFileHandle.DangerousGetHandle(),
                PipeStream pipe => pipe.SafePipeHandle.DangerousGetHandle(),
                var other => throw new InvalidOperationException(other.GetType().Name),
            };

            Assert.True(QuietTerminalWriter.IsOutput(Fd(written.DangerousGetHandle())));
            Assert.True(QuietTerminalWriter.IsOutput(Fd(toChild)));
            Assert.False(QuietTerminalWriter.IsOutput(Fd(readOnly.DangerousGetHandle())));
            Assert.False(QuietTerminalWriter.IsOutput(Fd(own.SafePipeHandle.DangerousGetHandle())));
            Assert.False(QuietTerminalWriter.IsOutput(1 << 20));
        }
        finally
        {
            child.StandardInput.Close();
            child.WaitForExit();
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static int Fd(nint handle) => (int)handle;
}
