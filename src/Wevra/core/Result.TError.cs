/*
 * Adds a typed view of the failure to the base result. The typed constructor hands the same error
 * info to the base, which raises AnyError, and then keeps its own reference so that the getters
 * need no cast. Members declared with new hide the base ones by static type: through a Result
 * variable the untyped getters run.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>A result whose failure carries a typed error.</summary>
public class Result<TError> : Result
{
    private readonly ErrorInfo<TError>? error;

    protected Result()
    {
    }

    protected Result(ErrorInfo<TError>? error)
        : base(error)
    {
        this.error = error;
    }

    public new ErrorInfo<TError>? ErrorInfo
    {
        get
        {
            MarkChecked();
            return error;
        }
    }

    public new TError ErrorValue
    {
        get
        {
            // Peeking leaves the result unmarked when a success is asked for its error.
            if (PeekSuccessful())
            {
                Preconditions.False(true);
                return default!;
            }

            MarkChecked();
            // A failure may hold no error info; its error then reads as the default of TError.
            return error is null ? default! : error.Error;
        }
    }

    public static new Result<TError> Success() => new();

    public static Result<TError> Error(TError error, string? errorMessage = null, ErrorInfo? innerError = null, Exception? exception = null) =>
        new(new ErrorInfo<TError>(error, errorMessage, innerError, exception));

    public static Result<TError> Error(ErrorInfo<TError>? errorInfo) => new(errorInfo);

    public new Result<TError> ResetErrorCheck()
    {
        ClearChecked();
        return this;
    }
}
