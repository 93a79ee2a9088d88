using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Logging;

/// <summary>
/// Base of tests that read log lines: starts from a clean configuration whose one rule sends every level of
/// every logger to a capturing appender (keeping the lines of the test's own thread), and leaves the default
/// configuration behind.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public abstract class LoggingTest : IDisposable
{
    public const string CaptureKey = "capture";

    protected LoggingTest()
    {
        ResetLogging();
        // A start instant fixed by an earlier test's far-off override would cost the float clock its precision.
        Wevra.Core.Util.TimeUtil.ResetStartTime();
        Capture = new CapturingAppender { OnlyThread = Environment.CurrentManagedThreadId };
        Config.RegisterAppender(CaptureKey, Capture);
        Config.Current = new Config(new[] { new Config.LogConfig(true, LogLevel.Trace, ".*", new[] { CaptureKey }) });
    }

    protected CapturingAppender Capture { get; }

    /// <summary>Lines written by the logger of failed checks.</summary>
    protected IEnumerable<string> PreconditionLines =>
        Capture.Lines.Where(l => l.Name == typeof(PreconditionsFail).FullName).Select(l => l.Message);

    public static void ResetLogging()
    {
        Config.ClearAppenders();
        Config.SetPlayerId(null);
        Config.Current = null;
        Preconditions.DisablePreconditionFailCallback();
    }

    public virtual void Dispose()
    {
        ResetLogging();
        GC.SuppressFinalize(this);
    }
}
