using System.Globalization;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

public static partial class ServiceUtils
{
    /// <summary>
    /// The error of a body's "error" (else "error_data") object: its positive "code" made negative and its "message".
    /// Throws on a malformed error body.
    /// </summary>
    public static ErrorInfo<TError> GetErrorInfo<TError>(IDictionary<string, object> dict, TError unknownError)
    {
        if (!typeof(TError).IsEnum) throw new ArgumentException("TError must be an enum");
        var error = CollectionsUtil.GetDictionary(dict, "error", null) ?? CollectionsUtil.GetDictionary(dict, "error_data", null)
            ?? throw new ArgumentException("The given dictionary does not have valid values for neither key \"error\" nor \"error_data\"");
        var code = CollectionsUtil.GetIntOrThrow(error, "code");
        var message = CollectionsUtil.GetStringOrThrow(error, "message");
        // The backend sends positive codes, the services' enumerations are negative; the least int has no opposite.
        var negated = code == int.MinValue ? int.MinValue : -Math.Abs(code);
        var member = Enum.ToObject(typeof(TError), negated);
        if (Enum.IsDefined(typeof(TError), member)) return new ErrorInfo<TError>((TError)member, message);
        Log<ServiceUtilsLog>.Warn("Received error with unknown code: {0}. Defaulting to GraphServiceError.Unknown.", negated);
        return new ErrorInfo<TError>(unknownError, string.Format(CultureInfo.InvariantCulture, "[Unknown Error Code: {0}] {1}", negated, message));
    }
}
