using Platform.Engine;

namespace Wevra.Core.WLogger;

/// <summary>
/// Writes to the engine's log. Made on the main thread (the configuration creates it by name); lines of other
/// threads wait for the next frame in the hidden dispatcher object. Silent once that object is gone.
/// </summary>
public class EngineConsoleAppender : AppenderBase
{
    internal const string DispatcherObjectName = "Engine WLogger Dispatcher";

    private EngineObject? scriptObject;
    private WLoggerDispatcherScript? script;

    /// <exception cref="EngineException">No engine world runs, or this is not its main thread.</exception>
    public EngineConsoleAppender()
    {
        ValidateScriptObject();
        WLoggerDispatcherScript.IsEngineThread = true;
    }

    public override void WriteMessage(LogLevel level, string name, string message, Exception? e, string? stackTrace, DateTime timeOccurred)
    {
        var target = script;
        if (target is not null && target.IsAlive) target.AddLogMessage(level, name, message, e, stackTrace, timeOccurred);
    }

    public override void ProcessLoggedMessages()
    {
        var target = script;
        if (target is not null && target.IsAlive) target.ProcessLoggedMessages();
    }

    private void ValidateScriptObject()
    {
        if (scriptObject is not null && scriptObject.IsAlive) return;
        var world = EngineWorld.Current;
        if (world is null || world.IsDisposed || !world.IsMainThread)
        {
            throw new InvalidOperationException("The engine log appender can only be made on the engine's main thread.");
        }

        var created = new EngineObject(DispatcherObjectName);
        if (world.App.IsPlaying) created.KeepAcrossScenes();
        created.HideFlags = (HideFlags)61;
        script = created.AddComponent<WLoggerDispatcherScript>();
        scriptObject = created;
    }
}
