/*
 * Stores an outcome that the constructor fixes: the parameterless one makes a success, the other a
 * failure. IsSuccessful, ErrorInfo and, on a failure, ErrorValue set errorChecked; PeekSuccessful
 * and ToString leave it alone. Typed subclasses hide the public getters and reach the same state
 * through the private protected members.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>
/// Outcome of an operation: success, or failure with error info. Reading the outcome marks the result as checked;
/// the flag is bookkeeping only.
/// </summary>
public partial class Result
{
    private static List<Result> createdResults = new();
    private static readonly object lockObj = new();
    private static EventHandler<UncheckedErrorEventArgs>? uncheckedError;
    private static EventHandler<ResultEventArgs>? anyError;

    private readonly bool isSuccessful;
    private readonly ErrorInfo? errorInfo;
    private bool errorChecked;

    protected Result()
    {
        isSuccessful = true;
    }

    protected Result(ErrorInfo? error)
    {
        isSuccessful = false;
        errorInfo = error;
        // Raised after both fields are set, because handlers receive this object while it is still
        // being constructed; the bodies of subclass constructors have not run yet.
        var handlers = anyError;
        handlers?.Invoke(this, new ResultEventArgs(this));
    }

    public static bool TrackAllResults { get; set; }

    public bool IsSuccessful
    {
        get
        {
            errorChecked = true;
            return isSuccessful;
        }
    }

    public ErrorInfo? ErrorInfo
    {
        get
        {
            errorChecked = true;
            return errorInfo;
        }
    }

    public object? ErrorValue
    {
        get
        {
            // Asking a success for its error reports a failed check and returns before the flag is
            // set, so the result stays as unchecked as it was.
            if (isSuccessful)
            {
                Preconditions.False(true);
                return null;
            }

            errorChecked = true;
            return errorInfo?.Error;
        }
    }

    public bool IsErrorChecked => errorChecked;

    public static Result Success() => new();

    public static Result Error(object? error, string? message = null, ErrorInfo? innerError = null, Exception? e = null) =>
        new(new ErrorInfo(error, message, innerError, e));

    /// <summary>
    /// An ErrorInfo argument binds here rather than to the object overload, so it is stored as it
    /// is instead of being wrapped in another ErrorInfo. Null is accepted and makes a failure
    /// without info.
    /// </summary>
    public static Result Error(ErrorInfo? errorInfo, bool useErrorInfo = true) => new(errorInfo);

    public static List<Result> DrainTrackedResults()
    {
        lock (lockObj)
        {
            var drained = createdResults;
            createdResults = new List<Result>();
            return drained;
        }
    }

    public bool PeekSuccessful() => isSuccessful;

    /// <summary>
    /// Returns the same instance, so the call can be chained.
    /// </summary>
    public Result ResetErrorCheck()
    {
        errorChecked = false;
        return this;
    }

    public void DiscardErrors() => errorChecked = true;

    public void PreventUncheckedError() => errorChecked = true;

    public override string ToString() => isSuccessful ? "Success" : "Error: " + errorInfo;

    /// <summary>The error info as stored, without marking; for the typed subclasses.</summary>
    private protected ErrorInfo? StoredErrorInfo => errorInfo;

    private protected void MarkChecked() => errorChecked = true;

    private protected void ClearChecked() => errorChecked = false;
}
