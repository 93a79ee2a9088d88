/*
 * Groups recorded events by phase, phase user data, event name and event user data, as an
 * immutable value fit for hashing and sorting. InitialRecordedEvent.Key creates it with null user
 * data already turned into empty text, so a missing and an empty user data fall under the same
 * key. Equals, GetHashCode and CompareTo must go on covering the same four fields.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>What telemetry collects under: the phase and user data, the name and its user data.</summary>
internal readonly struct RecordedEventKey : IEquatable<RecordedEventKey>, IComparable<RecordedEventKey>
{
    public readonly GamePhase Phase;
    public readonly string UserData;
    public readonly string EventName;
    public readonly string EventUserData;

    public RecordedEventKey(GamePhase phase, string userData, string eventName, string eventUserData)
    {
        Phase = phase;
        UserData = userData;
        EventName = eventName;
        EventUserData = eventUserData;
    }

    /// <summary>
    /// Ordinal comparison keeps case and ignores culture: "Load" and "load" are two different keys.
    /// </summary>
    public bool Equals(RecordedEventKey other) =>
        Phase == other.Phase
        && string.Equals(UserData, other.UserData, StringComparison.Ordinal)
        && string.Equals(EventName, other.EventName, StringComparison.Ordinal)
        && string.Equals(EventUserData, other.EventUserData, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RecordedEventKey other && Equals(other);

    public override int GetHashCode() =>
        Phase.GetHashCode() ^ (UserData?.GetHashCode() ?? 0) ^ (EventName?.GetHashCode() ?? 0) ^ (EventUserData?.GetHashCode() ?? 0);

    /// <summary>
    /// Only the sign of the result has meaning. A later field is compared only when the earlier
    /// ones tie, and a null text sorts before any other, including the empty one.
    /// </summary>
    public int CompareTo(RecordedEventKey other)
    {
        var order = (int)Phase - (int)other.Phase;
        if (order != 0) return order;
        order = string.CompareOrdinal(UserData, other.UserData);
        if (order != 0) return order;
        order = string.CompareOrdinal(EventName, other.EventName);
        return order != 0 ? order : string.CompareOrdinal(EventUserData, other.EventUserData);
    }
}
