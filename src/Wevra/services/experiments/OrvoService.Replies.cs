/*
 * Interprets the backend's replies for both experiment calls. ExtractOrvoResponse looks for an
 * error of the whole call first and only then hands the body to a reader such as ReadAssignments,
 * which in turn gives each entry to ReadAssignment. The GetError overloads serve both levels,
 * turning a server code into a member of whichever error enum the caller names. An entry's own
 * error therefore stays with its experiment and does not fail the call.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

// Reading replies: the call's error from headers or an "error" object, then the entries of "data".
public partial class OrvoService
{
    /// <summary>"EXPERIMENT_DOES_NOT_EXIST" to <c>ExperimentDoesNotExist</c>; a code naming no member gives <paramref name="unknownValue"/>.</summary>
    public static ErrorInfo<T> GetError<T>(string code, string? message, T unknownValue) where T : struct, Enum
    {
        // For "VARIANT_NOT_FOUND" the first letter is upper case, the rest of each word lower
        // case, and each underscore is dropped but raises the next letter, giving
        // "VariantNotFound".
        var name = new StringBuilder(code.Length);
        var upper = true;
        foreach (var c in code)
        {
            // Repeated underscores act as one, so "A__B" becomes "AB".
            if (c == '_')
            {
                upper = true;
                continue;
            }

            name.Append(upper ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
            upper = false;
        }

        var text = name.ToString();
        // Names only: Enum.Parse would also take a number, which names no member.
        if (Array.IndexOf(Enum.GetNames<T>(), text) >= 0) return new ErrorInfo<T>(Enum.Parse<T>(text), message);
        // The exception is created but not thrown; it travels inside the ErrorInfo and keeps the
        // converted name for diagnosis.
        var exception = new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Requested value '{0}' was not found.", text));
        // The server's message is replaced here, so callers see the fixed text together with
        // unknownValue. An empty code also ends up here, as no member has an empty name.
        return new ErrorInfo<T>(unknownValue, "Exception parsing error code.", null, exception);
    }

    /// <summary>
    /// Both "message" and "code" are required; a missing one is raised by the OrThrow helpers and
    /// not read as an unknown error.
    /// </summary>
    public static ErrorInfo<T> GetError<T>(IDictionary<string, object> errorDict, T unknownValue) where T : struct, Enum
    {
        var message = CollectionsUtil.GetStringOrThrow(errorDict, "message");
        var code = CollectionsUtil.GetStringOrThrow(errorDict, "code");
        return GetError(code, message, unknownValue);
    }

    /// <summary>
    /// A reply that got through can still carry an "error" object, so the body is tested for one
    /// before successFunc sees it. Errors from either route reach the caller through the same
    /// errorFunc, which wraps them in the call's own result type.
    /// </summary>
    private TResult ExtractOrvoResponse<TResult>(ServiceClientResult<Dictionary<string, object>> content,
        Func<Dictionary<string, object>, TResult> successFunc, Func<ErrorInfo<OrvoServiceError>, TResult> errorFunc) =>
        ServiceUtils.ExtractResponse(content, serviceErrors, OrvoServiceError.Unknown, OrvoServiceError.ImplementationError,
            body => CollectionsUtil.GetDictionary(body, "error", null) is { } error
                ? errorFunc(GetError(error, OrvoServiceError.Unknown))
                : successFunc(body),
            errorFunc);

    private static AssignmentsResult ReadAssignments(Dictionary<string, object> body)
    {
        // One result per experiment name; a repeated name keeps the last entry.
        var assignments = new Dictionary<string, OrvoAssignmentResult>();
        foreach (var element in CollectionsUtil.GetListOrThrow<object>(body, "data")!)
        {
            if (element is not Dictionary<string, object> entry) continue;
            var experiment = CollectionsUtil.GetStringOrThrow(entry, "experiment");
            var assignment = ReadAssignment(experiment, entry);
            assignments[experiment] = assignment;
            assignment.PreventUncheckedError();
        }

        return new AssignmentsResult(assignments);
    }

    private static OrvoAssignmentResult ReadAssignment(string experiment, Dictionary<string, object> entry)
    {
        // Checked before the variant, because an entry with an error need not have one and
        // GetStringOrThrow would then fail the reading of the whole reply.
        if (CollectionsUtil.GetDictionary(entry, "error", null) is { } error)
        {
            return new OrvoAssignmentResult(GetError(error, AssignmentError.Unknown));
        }

        var variant = CollectionsUtil.GetStringOrThrow(entry, "variant");
        // A success without a variant would reach the game as an assignment it cannot read.
        if (variant.Length == 0)
        {
            Log<OrvoService>.Warn("Assignment of experiment {0} has an empty variant", experiment);
            return new OrvoAssignmentResult(new ErrorInfo<AssignmentError>(AssignmentError.VariantNotFound, "The assignment has an empty variant."));
        }

        // The payload is optional, and both a missing and an empty one reach the result as null,
        // since its constructor refuses "".
        var payload = CollectionsUtil.GetString(entry, "eventPayload", null);
        var variables = new Dictionary<string, string>();
        if (CollectionsUtil.GetDictionary(entry, "variables", null) is { } given)
        {
            foreach (var variable in given)
            {
                // Variables without a value are left out; other types become culture-independent
                // text, so 0.5 stays "0.5" where the local culture would write a comma.
                if (variable.Value is not null) variables[variable.Key] = StringUtil.ToStringInvariant(variable.Value);
            }
        }

        return new OrvoAssignmentResult(experiment, variant, variables, string.IsNullOrEmpty(payload) ? null : payload);
    }
}
