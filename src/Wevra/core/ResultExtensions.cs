/*
 * Branches on IsSuccessful and then reads only the side that exists, so the failed checks in
 * SuccessValue and ErrorValue are not triggered. Callbacks run at once, and only the one for the
 * actual outcome; what they throw reaches the caller.
 */
namespace Wevra.Core.Util;

/// <summary>Mapping, matching and fallbacks on a value-or-error result; each reads (and so marks) the outcome.</summary>
public static class ResultExtensions
{
    /// <summary>
    /// On a failure the same error info object moves into a new result, whose creation raises
    /// AnyError once more.
    /// </summary>
    public static Result<TSuccessOut, TError> Map<TSuccess, TSuccessOut, TError>(this Result<TSuccess, TError> result, Func<TSuccess, TSuccessOut> mapper) =>
        result.IsSuccessful
            ? Result<TSuccessOut, TError>.Success(mapper(result.SuccessValue))
            : Result<TSuccessOut, TError>.Error(result.ErrorInfo);

    /// <summary>
    /// The new failure holds only the mapped error; message, inner error and exception are not
    /// passed on. Without error info the mapper receives the default of TError.
    /// </summary>
    public static Result<TSuccess, TErrorOut> MapError<TSuccess, TError, TErrorOut>(this Result<TSuccess, TError> result, Func<TError, TErrorOut> mapper) =>
        result.IsSuccessful
            ? Result<TSuccess, TErrorOut>.Success(result.SuccessValue)
            : Result<TSuccess, TErrorOut>.Error(mapper(result.ErrorInfo is { } info ? info.Error : default!));

    public static TOut Match<TSuccess, TError, TOut>(this Result<TSuccess, TError> result, Func<TSuccess, TOut> funcSuccess, Func<TError, TOut> funcError) =>
        result.IsSuccessful ? funcSuccess(result.SuccessValue) : funcError(result.ErrorValue);

    public static void Match<TSuccess, TError>(this Result<TSuccess, TError> result, Action<TSuccess> actionSuccess, Action<TError> actionError)
    {
        if (result.IsSuccessful) actionSuccess(result.SuccessValue);
        else actionError(result.ErrorValue);
    }

    public static TSuccess SuccessOrDefault<TSuccess, TError>(this Result<TSuccess, TError> result) =>
        result.IsSuccessful ? result.SuccessValue : default!;

    public static TSuccess SuccessOrElse<TSuccess, TError>(this Result<TSuccess, TError> result, TSuccess other) =>
        result.IsSuccessful ? result.SuccessValue : other;

    /// <summary>
    /// The exception text is fixed and carries nothing of the error.
    /// </summary>
    public static TSuccess SuccessOrThrow<TSuccess, TError>(this Result<TSuccess, TError> result) =>
        result.IsSuccessful ? result.SuccessValue : throw new Exception("Result was not successful.");

    /// <summary>
    /// The argument is evaluated before the call, even when it is not returned, and its outcome is
    /// not read here.
    /// </summary>
    public static Result<TSuccess, TError> And<TSuccess, TError>(this Result<TSuccess, TError> result, Result<TSuccess, TError> other) =>
        result.IsSuccessful ? other : result;

    public static Result<TSuccess, TError> Or<TSuccess, TError>(this Result<TSuccess, TError> result, Result<TSuccess, TError> other) =>
        result.IsSuccessful ? result : other;
}
