/*
 * Holds the analytics flow and the sandbox flag as a mutable value whose equality, hash code and
 * text all read the same two properties. A new property has to enter those three members together,
 * or equal-looking replies will compare or hash differently.
 */
using System.Numerics;
using System.Text;

namespace Wevra.Wdk.Services.Track;

/// <summary>The analytics-flow reply as a plain value: the flow (may be absent) and the sandbox flag.</summary>
public class AnalyticsFlowResponse
{
    public AnalyticsFlowResponse()
    {
    }

    public string? AnalyticsFlow { get; set; }

    public bool IsSandbox { get; set; }

    public override bool Equals(object? obj) =>
        obj is AnalyticsFlowResponse other && string.Equals(AnalyticsFlow, other.AnalyticsFlow, StringComparison.Ordinal) &&
        IsSandbox == other.IsSandbox;

    /// <summary>
    /// Example: an absent flow with the flag set gives 0 ^ (1 rotated left by 2) = 4, and with the
    /// flag clear 0. Both properties can be set, so changing one while the object is a dictionary
    /// key makes the entry unreachable. String hashes vary between processes, so the result must
    /// not be stored.
    /// </summary>
    public override int GetHashCode()
    {
        var flow = AnalyticsFlow is null ? 0 : RotateBits(AnalyticsFlow.GetHashCode(StringComparison.Ordinal), 2);
        return flow ^ RotateBits(IsSandbox.GetHashCode(), 2);
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        // An empty flow still prints its label; only a null one is left out, and then the text
        // starts at "IsSandbox" with no comma.
        if (AnalyticsFlow is not null) text.Append("AnalyticsFlow = ").Append(AnalyticsFlow);
        if (text.Length > 0) text.Append(", ");
        text.Append("IsSandbox = ").Append(IsSandbox ? "True" : "False");
        return text.ToString();
    }

    private static int RotateBits(int value, int count) => (int)BitOperations.RotateLeft((uint)value, count);
}
