using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>The answer of one assignments call: an assignment per experiment, or the call's error.</summary>
public class AssignmentsResult : Result<OrvoServiceError>
{
    public AssignmentsResult(Dictionary<string, OrvoAssignmentResult> assignments)
    {
        Assignments = assignments;
    }

    public AssignmentsResult(ErrorInfo<OrvoServiceError> error)
        : base(error)
    {
    }

    public Dictionary<string, OrvoAssignmentResult>? Assignments { get; }
}
