namespace Wevra.Wdk.Services.Log;

/// <summary>Raised when a send to the log service begins: the send's task and the operation's name.</summary>
public class LogEventArgs<T> : EventArgs
{
    public LogEventArgs(Task<T> logTask, string methodName)
    {
        LogTask = logTask;
        MethodName = methodName;
    }

    public Task<T> LogTask { get; }

    public string MethodName { get; }
}
