/*
 * Extends the typed-error result with a value that is set only on success. The factories pick the
 * constructor, and with it the outcome that the base stores. SuccessValue and ToString peek at
 * that outcome without marking it, while GetValueOrDefaultOnError marks it.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>A success value or a typed error.</summary>
public class Result<TSuccess, TError> : Result<TError>
{
    private readonly TSuccess value;

    protected Result(TSuccess value)
    {
        this.value = value;
    }

    protected Result(ErrorInfo<TError>? error)
        : base(error)
    {
        value = default!;
    }

    /// <summary>The value; on a failure a failed check is logged and the default returned.</summary>
    public TSuccess SuccessValue
    {
        get
        {
            // A caller that reads only this property leaves the result unchecked.
            if (PeekSuccessful()) return value;
            Preconditions.True(false);
            return default!;
        }
    }

    /// <summary>
    /// The inherited Success without arguments stays callable here, but it returns a
    /// Result&lt;TError&gt; that has no value.
    /// </summary>
    public static Result<TSuccess, TError> Success(TSuccess value) => new(value);

    public static new Result<TSuccess, TError> Error(TError error, string? errorMessage = null, ErrorInfo? innerError = null, Exception? exception = null) =>
        new(new ErrorInfo<TError>(error, errorMessage, innerError, exception));

    public static new Result<TSuccess, TError> Error(ErrorInfo<TError>? errorInfo) => new(errorInfo);

    public TSuccess GetValueOrDefaultOnError() => IsSuccessful ? value : default!;

    public new Result<TSuccess, TError> ResetErrorCheck()
    {
        ClearChecked();
        return this;
    }

    public override string ToString()
    {
        // A null value prints as "Success: " with nothing after it.
        if (PeekSuccessful()) return "Success: " + (value?.ToString() ?? string.Empty);
        return "Error: " + (StoredErrorInfo?.ToString() ?? string.Empty);
    }
}
