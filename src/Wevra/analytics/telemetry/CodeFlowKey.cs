/*
 * Groups telemetry by four parts, the phase and three texts, as an immutable value that can serve
 * as a dictionary key or be sorted. InitialCodeFlow.Key builds it from an open flow, so flows that
 * agree in all four parts share one key whatever their begin times. Equality, hashing and ordering
 * read the same four fields; a part added to one must be added to the others.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>What telemetry collects under: the phase and user data, the name and its user data.</summary>
internal readonly struct CodeFlowKey : IEquatable<CodeFlowKey>, IComparable<CodeFlowKey>
{
    public readonly GamePhase Phase;
    public readonly string UserData;
    public readonly string CodeFlowName;
    public readonly string CodeFlowUserData;

    public CodeFlowKey(GamePhase phase, string userData, string codeFlowName, string codeFlowUserData)
    {
        Phase = phase;
        UserData = userData;
        CodeFlowName = codeFlowName;
        CodeFlowUserData = codeFlowUserData;
    }

    public bool Equals(CodeFlowKey other) =>
        Phase == other.Phase
        && string.Equals(UserData, other.UserData, StringComparison.Ordinal)
        && string.Equals(CodeFlowName, other.CodeFlowName, StringComparison.Ordinal)
        && string.Equals(CodeFlowUserData, other.CodeFlowUserData, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is CodeFlowKey other && Equals(other);

    /// <summary>
    /// The null guards matter for default(CodeFlowKey), whose texts are null because no constructor
    /// ran. XOR ignores position, so keys with two texts swapped share a hash and Equals tells them
    /// apart.
    /// </summary>
    public override int GetHashCode() =>
        Phase.GetHashCode() ^ (UserData?.GetHashCode() ?? 0) ^ (CodeFlowName?.GetHashCode() ?? 0) ^ (CodeFlowUserData?.GetHashCode() ?? 0);

    /// <summary>
    /// Sorts by phase, then by each text in ordinal order, and the first difference decides. With
    /// equal phases, user data "a" against "b" gives a negative result and the names are not looked
    /// at.
    /// </summary>
    public int CompareTo(CodeFlowKey other)
    {
        var order = (int)Phase - (int)other.Phase;
        if (order != 0) return order;
        order = string.CompareOrdinal(UserData, other.UserData);
        if (order != 0) return order;
        order = string.CompareOrdinal(CodeFlowName, other.CodeFlowName);
        return order != 0 ? order : string.CompareOrdinal(CodeFlowUserData, other.CodeFlowUserData);
    }
}
