using System.Globalization;
using Wevra.Core.WLogger;

namespace Wevra.Core.ErrorHandling;

/// <summary>
/// Checks of arguments and state that never throw: a failure logs one line at Error and returns it.
/// The passing path allocates nothing.
/// </summary>
public static partial class Preconditions
{
    public const string trueDefaultMessage = "Statement is not true.";
    public const string falseDefaultMessage = "Statement is not false.";
    public const string nullObjectDefaultMessage = "Object is not null when it's supposed to be null.";
    public const string notNullObjectDefaultMessage = "Object is null when it's supposed to be not null.";
    public const string nullStructDefaultMessage = "Nullable struct is not null when it's supposed to be null.";
    public const string notNullStructDefaultMessage = "Nullable struct is null when it's supposed to be not null.";
    public const string nullOrEmptyDefaultMessage = "String is not null or empty when it's supposed to be null or empty.";
    public const string notNullOrEmptyDefaultMessage = "String is null or empty when it's supposed to be not null or empty.";

    private static volatile Action<string>? preconditionFailCallback;

    public static void EnablePreconditionFailCallback(Action<string>? callback) => preconditionFailCallback = callback;

    public static void DisablePreconditionFailCallback() => preconditionFailCallback = null;

    /// <summary>Kept for callers that use it; it does nothing.</summary>
    public static void SetEnableModalDialog(bool enable)
    {
    }

    private static PreconditionsResult CheckForFailure(bool b, string defaultMessage, string? customMessage) =>
        b ? default : LogFailure(defaultMessage, customMessage ?? string.Empty);

    private static PreconditionsResult CheckForFailure<T1>(bool b, string defaultMessage, string? customMessage, T1 arg1) =>
        b ? default : LogFailure(defaultMessage, FormatCustom(customMessage, new object?[] { arg1 }));

    private static PreconditionsResult CheckForFailure<T1, T2>(bool b, string defaultMessage, string? customMessage, T1 arg1, T2 arg2) =>
        b ? default : LogFailure(defaultMessage, FormatCustom(customMessage, new object?[] { arg1, arg2 }));

    private static PreconditionsResult CheckForFailure(bool b, string defaultMessage, string? customMessage, object?[]? args) =>
        b ? default : LogFailure(defaultMessage, FormatCustom(customMessage, args));

    private static PreconditionsResult LogFailure(string defaultMessage, string customMessage)
    {
        var line = "Precondition Failed! " + defaultMessage + " " + customMessage;
        Log<PreconditionsFail>.Error(line);
        preconditionFailCallback?.Invoke(line);
        return new PreconditionsResult(line);
    }

    /// <summary>The caller's text filled with its arguments; a text that does not format is used as it stands.</summary>
    internal static string FormatCustom(string? customMessage, object?[]? args)
    {
        if (customMessage is null) return string.Empty;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, customMessage, args ?? Array.Empty<object?>());
        }
        catch (Exception)
        {
            // A check must never throw: a bad template, a missing argument or a failing text form.
            return customMessage;
        }
    }
}
