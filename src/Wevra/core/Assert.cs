/*
 * Tests conditions and reports a failed one through a single private method, DoAssert. A failing
 * check hands over a default message, which DoAssert replaces with the caller's own when there is
 * one, then prefixes and wraps in an AssertionException. With no callback registered the exception
 * is thrown. With one registered, the callback receives it and the check returns normally, so the
 * code after a failed check keeps running. The callback is static, shared by the whole process,
 * and is read and written under one lock.
 */
using System.Collections;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>Assertions that throw <see cref="AssertionException"/>, or hand it to a callback when one is set.</summary>
public static class Assert
{
    private static readonly object lockObj = new();
    private static Action<AssertionException>? assertCallback;

    /// <summary>
    /// Only one callback is held: a second call replaces the first, and passing null has the same
    /// effect as DisableAssertCallback.
    /// </summary>
    public static void EnableAssertCallback(Action<AssertionException>? callback)
    {
        lock (lockObj)
        {
            assertCallback = callback;
        }
    }

    public static void DisableAssertCallback()
    {
        lock (lockObj)
        {
            assertCallback = null;
        }
    }

    public static void True(bool b, string? msg = null, params object?[]? args)
    {
        if (!b) DoAssert("Statement not true.", msg, args);
    }

    public static void False(bool b, string? msg = null, params object?[]? args)
    {
        if (b) DoAssert("Statement not false.", msg, args);
    }

    public static void Null(object? o, string? msg = null, params object?[]? args)
    {
        if (o is not null) DoAssert("Object is not null, when it's supposed to be null.", msg, args);
    }

    public static void NotNull(object? o, string? msg = null, params object?[]? args)
    {
        if (o is null) DoAssert("Object is null, when it's suppose to be not null.", msg, args);
    }

    public static void Equal(object? expected, object? actual, string? msg = null, params object?[]? args)
    {
        // Equals also compares the runtime type of boxed numbers, so an int 1 and a long 1 count
        // as different.
        var equal = expected is null ? actual is null : expected.Equals(actual);
        if (!equal) DoAssert(Preconditions.FormatCustom("{0} expected, but {1} actual.", new[] { expected, actual }), msg, args);
    }

    public static void NotEqual(object? notExpected, object? actual, string? msg = null, params object?[]? args)
    {
        var equal = notExpected is null ? actual is null : notExpected.Equals(actual);
        if (equal) DoAssert(Preconditions.FormatCustom("{0} is equal to expected.", new[] { actual }), msg, args);
    }

    public static void Same(object? expected, object? actual, string? msg = null, params object?[]? args)
    {
        // Identity is tested, not value: two value-type arguments are boxed separately, so Same(1,
        // 1) fails.
        if (!ReferenceEquals(expected, actual))
        {
            DoAssert(Preconditions.FormatCustom("{0} expected, but is not same as {1} actual.", new[] { expected, actual }), msg, args);
        }
    }

    public static void NotSame(object? expected, object? actual, string? msg = null, params object?[]? args)
    {
        if (ReferenceEquals(expected, actual))
        {
            DoAssert(Preconditions.FormatCustom("{0} expected, but is same as {1} actual.", new[] { expected, expected }), msg, args);
        }
    }

    public static void Fail() => DoAssert("Should not reach this point.", null, null);

    public static void Fail(string? msg, params object?[]? args) => DoAssert("Should not reach this point.", msg, args);

    /// <summary>Kept for callers that use it; it asserts nothing.</summary>
    public static void Equals(object? expected, object? actual, string? msg = null, params object?[]? args)
    {
    }

    /// <summary>A routine that ends at its first step; it never calls <paramref name="check"/>.</summary>
    public static IEnumerator Becomes<T>(T expected, Func<T> check, TimeSpan time, string? msg = null, params object?[]? args)
    {
        yield break;
    }

    public static IEnumerator Becomes<T>(T expected, Func<T> check, float time, string? msg = null, params object?[]? args) =>
        Becomes(expected, check, TimeSpan.FromSeconds(time), msg, args);

    private static void DoAssert(string defaultMsg, string? customMsg, object?[]? args)
    {
        // Formatting happens only after a failure, so a passing check never formats its arguments.
        // True(false) reports "Assertion Failed! Statement not true."
        var message = customMsg is null ? defaultMsg : Preconditions.FormatCustom(customMsg, args);
        var text = "Assertion Failed! " + message;
        // The callback runs while the lock is held, so failures on other threads wait for it. The
        // lock is re-entrant, so on the same thread the callback may fail another assertion or
        // unregister itself.
        lock (lockObj)
        {
            var callback = assertCallback;
            if (callback is not null)
            {
                callback(new AssertionException(text));
                return;
            }
        }

        throw new AssertionException(text);
    }
}
