/*
 * Provides the basic checks on booleans, references, nullable values and strings. Each method
 * reduces its input to a bool in which true means passed, pairs it with the default message for
 * that kind of check and calls the CheckForFailure overload that fits its arguments. A pass
 * returns the default result, which has no message and converts to true. A failure formats the
 * caller's text, logs the line, invokes the callback if one is set and returns the line, so the
 * caller must look at the result to stop.
 */
namespace Wevra.Core.ErrorHandling;

public static partial class Preconditions
{
    /// <summary>
    /// With a null msg the line is the prefix and the default message followed by one space, since
    /// the empty custom text is still joined on.
    /// </summary>
    public static PreconditionsResult True(bool b, string? msg = null) =>
        CheckForFailure(b, trueDefaultMessage, msg);

    public static PreconditionsResult True<T1>(bool b, string? msg, T1 arg1) =>
        CheckForFailure(b, trueDefaultMessage, msg, arg1);

    /// <summary>
    /// Both arguments stay unboxed until the check fails; then "{0} of {1}" with 2 and 5 reads "2
    /// of 5".
    /// </summary>
    public static PreconditionsResult True<T1, T2>(bool b, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(b, trueDefaultMessage, msg, arg1, arg2);

    /// <summary>
    /// A null args is treated as an empty list, so a template with placeholders then fails to
    /// format and is used unfilled.
    /// </summary>
    public static PreconditionsResult True(bool b, string? msg, params object?[]? args) =>
        CheckForFailure(b, trueDefaultMessage, msg, args);

    /// <summary>
    /// The condition is negated because CheckForFailure takes true as a pass: False(true) is the
    /// failing call.
    /// </summary>
    public static PreconditionsResult False(bool b, string? msg = null) =>
        CheckForFailure(!b, falseDefaultMessage, msg);

    public static PreconditionsResult False<T1>(bool b, string? msg, T1 arg1) =>
        CheckForFailure(!b, falseDefaultMessage, msg, arg1);

    public static PreconditionsResult False<T1, T2>(bool b, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(!b, falseDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult False(bool b, string? msg, params object?[]? args) =>
        CheckForFailure(!b, falseDefaultMessage, msg, args);

    /// <summary>
    /// The "is null" pattern ignores an overloaded == operator, so only a real null reference
    /// passes.
    /// </summary>
    public static PreconditionsResult Null<T>(T? o, string? msg = null) where T : class =>
        CheckForFailure(o is null, nullObjectDefaultMessage, msg);

    public static PreconditionsResult Null<T, T1>(T? o, string? msg, T1 arg1) where T : class =>
        CheckForFailure(o is null, nullObjectDefaultMessage, msg, arg1);

    public static PreconditionsResult Null<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : class =>
        CheckForFailure(o is null, nullObjectDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult Null<T>(T? o, string? msg, params object?[]? args) where T : class =>
        CheckForFailure(o is null, nullObjectDefaultMessage, msg, args);

    /// <summary>
    /// The compiler learns nothing about o from the result, so code guarded by it still needs the !
    /// operator, as in HasUserOrInternalAuth.
    /// </summary>
    public static PreconditionsResult NotNull<T>(T? o, string? msg = null) where T : class =>
        CheckForFailure(o is not null, notNullObjectDefaultMessage, msg);

    public static PreconditionsResult NotNull<T, T1>(T? o, string? msg, T1 arg1) where T : class =>
        CheckForFailure(o is not null, notNullObjectDefaultMessage, msg, arg1);

    public static PreconditionsResult NotNull<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : class =>
        CheckForFailure(o is not null, notNullObjectDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult NotNull<T>(T? o, string? msg, params object?[]? args) where T : class =>
        CheckForFailure(o is not null, notNullObjectDefaultMessage, msg, args);

    /// <summary>
    /// Looks at HasValue and not at the value: an int? holding 0 fails here and passes
    /// NotNullStruct.
    /// </summary>
    public static PreconditionsResult NullStruct<T>(T? o, string? msg = null) where T : struct =>
        CheckForFailure(!o.HasValue, nullStructDefaultMessage, msg);

    public static PreconditionsResult NullStruct<T, T1>(T? o, string? msg, T1 arg1) where T : struct =>
        CheckForFailure(!o.HasValue, nullStructDefaultMessage, msg, arg1);

    public static PreconditionsResult NullStruct<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : struct =>
        CheckForFailure(!o.HasValue, nullStructDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult NullStruct<T>(T? o, string? msg, params object?[]? args) where T : struct =>
        CheckForFailure(!o.HasValue, nullStructDefaultMessage, msg, args);

    public static PreconditionsResult NotNullStruct<T>(T? o, string? msg = null) where T : struct =>
        CheckForFailure(o.HasValue, notNullStructDefaultMessage, msg);

    public static PreconditionsResult NotNullStruct<T, T1>(T? o, string? msg, T1 arg1) where T : struct =>
        CheckForFailure(o.HasValue, notNullStructDefaultMessage, msg, arg1);

    public static PreconditionsResult NotNullStruct<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : struct =>
        CheckForFailure(o.HasValue, notNullStructDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult NotNullStruct<T>(T? o, string? msg, params object?[]? args) where T : struct =>
        CheckForFailure(o.HasValue, notNullStructDefaultMessage, msg, args);

    /// <summary>
    /// White space is not empty: " " fails this check and passes NotNullOrEmpty.
    /// </summary>
    public static PreconditionsResult NullOrEmpty(string? str, string? msg = null) =>
        CheckForFailure(string.IsNullOrEmpty(str), nullOrEmptyDefaultMessage, msg);

    /// <summary>
    /// A null argument fills its placeholder with empty text and is no formatting error.
    /// </summary>
    public static PreconditionsResult NullOrEmpty<T1>(string? str, string? msg, T1 arg1) =>
        CheckForFailure(string.IsNullOrEmpty(str), nullOrEmptyDefaultMessage, msg, arg1);

    public static PreconditionsResult NullOrEmpty<T1, T2>(string? str, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(string.IsNullOrEmpty(str), nullOrEmptyDefaultMessage, msg, arg1, arg2);

    public static PreconditionsResult NullOrEmpty(string? str, string? msg, params object?[]? args) =>
        CheckForFailure(string.IsNullOrEmpty(str), nullOrEmptyDefaultMessage, msg, args);

    public static PreconditionsResult NotNullOrEmpty(string? str, string? msg = null) =>
        CheckForFailure(!string.IsNullOrEmpty(str), notNullOrEmptyDefaultMessage, msg);

    public static PreconditionsResult NotNullOrEmpty<T1>(string? str, string? msg, T1 arg1) =>
        CheckForFailure(!string.IsNullOrEmpty(str), notNullOrEmptyDefaultMessage, msg, arg1);

    public static PreconditionsResult NotNullOrEmpty<T1, T2>(string? str, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(!string.IsNullOrEmpty(str), notNullOrEmptyDefaultMessage, msg, arg1, arg2);

    /// <summary>
    /// Arguments are formatted with the invariant culture, so 1.5 reads "1.5" in the log whatever
    /// the machine's settings.
    /// </summary>
    public static PreconditionsResult NotNullOrEmpty(string? str, string? msg, params object?[]? args) =>
        CheckForFailure(!string.IsNullOrEmpty(str), notNullOrEmptyDefaultMessage, msg, args);
}
