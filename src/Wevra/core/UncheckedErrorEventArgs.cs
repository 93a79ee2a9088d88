using System.Diagnostics;

namespace Wevra.Core.Util;

/// <summary>A result nobody looked at, with the call stack of its creation.</summary>
public class UncheckedErrorEventArgs : EventArgs
{
    public UncheckedErrorEventArgs(Result result, StackTrace trace)
    {
        Result = result;
        StackTrace = trace;
    }

    public StackTrace StackTrace { get; }

    public Result Result { get; }

    public override string ToString() => "[Result: " + Result + ", Stack trace on creation: \n" + StackTrace + "]";
}
