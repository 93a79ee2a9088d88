/*
 * Holds one experiment's outcome, built by ReadAssignment through one of two constructors, for an
 * assignment or for an error. The properties have no setters, so an instance keeps what its
 * constructor gave it.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>One experiment's assignment: the variant and its variables, or the experiment's error.</summary>
public class OrvoAssignmentResult : Result<AssignmentError>
{
    public OrvoAssignmentResult(string experiment, string variant, Dictionary<string, string> variables, string? payload)
    {
        // Every check runs (and logs) before any is acted on.
        bool experimentSet = Preconditions.NotNullOrEmpty(experiment, "!string.IsNullOrEmpty(experiment)");
        bool variantSet = Preconditions.NotNullOrEmpty(variant, "!string.IsNullOrEmpty(variant)");
        // Null is allowed and means no payload; the empty string is refused, which is why
        // ReadAssignment turns "" into null first.
        bool payloadValid = Preconditions.True(payload != string.Empty, "payload != String.Empty");
        bool variablesSet = Preconditions.NotNull(variables, "variables");
        // Nothing is stored unless all four checks pass, so the properties are never half filled.
        if (!(experimentSet && variantSet && payloadValid && variablesSet)) return;
        Experiment = experiment;
        Variant = variant;
        Variables = variables;
        Payload = payload;
    }

    public OrvoAssignmentResult(ErrorInfo<AssignmentError> error)
        : base(error)
    {
    }

    public string? Experiment { get; }

    public string? Variant { get; }

    public Dictionary<string, string>? Variables { get; }

    public string? Payload { get; }
}
