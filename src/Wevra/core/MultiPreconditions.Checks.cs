/*
 * Lets one operation run several checks and go on after a failure, so its caller gets the failures
 * together. Each method hands its condition and text to the Preconditions method of the same name,
 * which logs a failure and builds its line; CheckForFailure then counts it and adds it to the text
 * this struct holds. The returned result is that of the single check, fit for guarding a later
 * one, while AsPreconditionsResult gives the gathered outcome. Calls change the struct, so make
 * them on one local variable and not on a copy.
 */
namespace Wevra.Core.ErrorHandling;

public partial struct MultiPreconditions
{
    /// <summary>
    /// The text is used without formatting, so braces in it stay literal; a null text leaves just
    /// the default message in the line.
    /// </summary>
    public PreconditionsResult True(bool b, string? msg = null) =>
        CheckForFailure(Preconditions.True(b, msg));

    /// <summary>
    /// The text is a format template here: True(false, "slot {0}", 3) records "Precondition Failed!
    /// Statement is not true. slot 3".
    /// </summary>
    public PreconditionsResult True<T1>(bool b, string? msg, T1 arg1) =>
        CheckForFailure(Preconditions.True(b, msg, arg1));

    public PreconditionsResult True<T1, T2>(bool b, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(Preconditions.True(b, msg, arg1, arg2));

    /// <summary>
    /// Three or more arguments bind here and are packed into an array at the call, even when the
    /// check passes; the forms for one and two arguments build theirs on failure only.
    /// </summary>
    public PreconditionsResult True(bool b, string? msg, params object?[]? args) =>
        CheckForFailure(Preconditions.True(b, msg, args));

    public PreconditionsResult False(bool b, string? msg = null) =>
        CheckForFailure(Preconditions.False(b, msg));

    public PreconditionsResult False<T1>(bool b, string? msg, T1 arg1) =>
        CheckForFailure(Preconditions.False(b, msg, arg1));

    public PreconditionsResult False<T1, T2>(bool b, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(Preconditions.False(b, msg, arg1, arg2));

    public PreconditionsResult False(bool b, string? msg, params object?[]? args) =>
        CheckForFailure(Preconditions.False(b, msg, args));

    public PreconditionsResult Null<T>(T? o, string? msg = null) where T : class =>
        CheckForFailure(Preconditions.Null(o, msg));

    public PreconditionsResult Null<T, T1>(T? o, string? msg, T1 arg1) where T : class =>
        CheckForFailure(Preconditions.Null(o, msg, arg1));

    public PreconditionsResult Null<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : class =>
        CheckForFailure(Preconditions.Null(o, msg, arg1, arg2));

    public PreconditionsResult Null<T>(T? o, string? msg, params object?[]? args) where T : class =>
        CheckForFailure(Preconditions.Null(o, msg, args));

    /// <summary>
    /// Converts to true when o is present, so a check that reads a member of o can stand inside an
    /// if on this result.
    /// </summary>
    public PreconditionsResult NotNull<T>(T? o, string? msg = null) where T : class =>
        CheckForFailure(Preconditions.NotNull(o, msg));

    public PreconditionsResult NotNull<T, T1>(T? o, string? msg, T1 arg1) where T : class =>
        CheckForFailure(Preconditions.NotNull(o, msg, arg1));

    public PreconditionsResult NotNull<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : class =>
        CheckForFailure(Preconditions.NotNull(o, msg, arg1, arg2));

    public PreconditionsResult NotNull<T>(T? o, string? msg, params object?[]? args) where T : class =>
        CheckForFailure(Preconditions.NotNull(o, msg, args));

    /// <summary>
    /// Takes a Nullable value, for which "null" means that HasValue is false; a present zero is
    /// still a value and is recorded as a failure.
    /// </summary>
    public PreconditionsResult NullStruct<T>(T? o, string? msg = null) where T : struct =>
        CheckForFailure(Preconditions.NullStruct(o, msg));

    public PreconditionsResult NullStruct<T, T1>(T? o, string? msg, T1 arg1) where T : struct =>
        CheckForFailure(Preconditions.NullStruct(o, msg, arg1));

    public PreconditionsResult NullStruct<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : struct =>
        CheckForFailure(Preconditions.NullStruct(o, msg, arg1, arg2));

    public PreconditionsResult NullStruct<T>(T? o, string? msg, params object?[]? args) where T : struct =>
        CheckForFailure(Preconditions.NullStruct(o, msg, args));

    public PreconditionsResult NotNullStruct<T>(T? o, string? msg = null) where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct(o, msg));

    public PreconditionsResult NotNullStruct<T, T1>(T? o, string? msg, T1 arg1) where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct(o, msg, arg1));

    public PreconditionsResult NotNullStruct<T, T1, T2>(T? o, string? msg, T1 arg1, T2 arg2) where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct(o, msg, arg1, arg2));

    public PreconditionsResult NotNullStruct<T>(T? o, string? msg, params object?[]? args) where T : struct =>
        CheckForFailure(Preconditions.NotNullStruct(o, msg, args));

    public PreconditionsResult NullOrEmpty(string? str, string? msg = null) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, msg));

    /// <summary>
    /// A template that does not format, say "{1}" with this one argument, is recorded unfilled
    /// instead of throwing.
    /// </summary>
    public PreconditionsResult NullOrEmpty<T1>(string? str, string? msg, T1 arg1) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, msg, arg1));

    public PreconditionsResult NullOrEmpty<T1, T2>(string? str, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, msg, arg1, arg2));

    public PreconditionsResult NullOrEmpty(string? str, string? msg, params object?[]? args) =>
        CheckForFailure(Preconditions.NullOrEmpty(str, msg, args));

    public PreconditionsResult NotNullOrEmpty(string? str, string? msg = null) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, msg));

    public PreconditionsResult NotNullOrEmpty<T1>(string? str, string? msg, T1 arg1) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, msg, arg1));

    public PreconditionsResult NotNullOrEmpty<T1, T2>(string? str, string? msg, T1 arg1, T2 arg2) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, msg, arg1, arg2));

    /// <summary>
    /// Counts as one failure however long its text is; from the seventeenth failure on, the line is
    /// still logged but here it only raises the count of messages not included.
    /// </summary>
    public PreconditionsResult NotNullOrEmpty(string? str, string? msg, params object?[]? args) =>
        CheckForFailure(Preconditions.NotNullOrEmpty(str, msg, args));
}
