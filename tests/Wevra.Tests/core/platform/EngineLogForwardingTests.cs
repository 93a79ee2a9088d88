/*
 * Checks LogCallbackForwarder, which passes engine log messages to the kit's logger as message,
 * line break and stack trace. By default it drops messages whose stack trace leads back to the
 * kit's own logging, since a line written to the engine log would otherwise be forwarded again.
 * The first three tests call Handler directly, and the last subscribes it to a real engine log.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
// Not named after the forwarder: its name in a test frame of a stack trace would make the guard drop the message.
public sealed class EngineLogForwardingTests : IDisposable
{
    private readonly CapturedLog _log = new();
    private readonly LogCallbackForwarder _forwarder = new();

    public void Dispose()
    {
        _forwarder.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Assert and Exception have no level of their own and arrive as Error.
    /// </summary>
    [Theory]
    [InlineData(EngineLogType.Warning, LogLevel.Warn)]
    [InlineData(EngineLogType.Log, LogLevel.Info)]
    [InlineData(EngineLogType.Error, LogLevel.Error)]
    [InlineData(EngineLogType.Assert, LogLevel.Error)]
    [InlineData(EngineLogType.Exception, LogLevel.Error)]
    public void EngineMessages_ReachTheKitLogger_AsMessageLineBreakStackTrace(EngineLogType type, LogLevel level)
    {
        _forwarder.Handler("disk full", "at Game.Save()", type);
        var line = _log.Single(level, "disk full\nat Game.Save()");
        Assert.Equal("Wevra.Core.EngineUtil.LogCallbackForwarder", line.Name);
    }

    /// <summary>
    /// Each trace names a different part of the logging path; one such frame is enough to drop the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("at Wevra.Core.WLogger.Logger.DoLog()")]
    [InlineData("at EngineConsoleAppender.WriteMessage()")]
    [InlineData("at Wevra.Core.EngineUtil.LogCallbackForwarder.Handler()")]
    public void MessagesOfTheKitsOwnLogging_AreDropped(string stackTrace)
    {
        _forwarder.Handler("echo", stackTrace, EngineLogType.Warning);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void WithoutRecursionGuard_KitMessagesAreForwarded_AndUnknownTypesAreDropped()
    {
        // The false switches the guard off, so a trace naming WLogger now gets through. Type 42
        // matches no known type and leaves no line, so "echo" stays the only one.
        using var forwarder = new LogCallbackForwarder("engine", false);
        forwarder.Handler("echo", "at WLogger", EngineLogType.Log);
        forwarder.Handler("odd", "", (EngineLogType)42);
        Assert.Equal("echo\nat WLogger", Assert.Single(_log.Lines).Message);
    }

    [Fact]
    public void SubscribedToTheEngineLog_AWarningArrivesAtWarn()
    {
        using var engine = new EngineScope();
        engine.World.Log.MessageLogged += _forwarder.Handler;
        engine.World.Log.Warning("low memory");
        engine.World.Log.MessageLogged -= _forwarder.Handler;

        var line = Assert.Single(_log.At(LogLevel.Warn));
        // The engine supplies the stack trace here, so only the text before it is compared.
        Assert.StartsWith("low memory\n", line.Message);
    }
}
