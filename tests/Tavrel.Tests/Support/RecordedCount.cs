/*
 * Carries one count's four values; as a record, compares by value.
 */
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

public sealed record RecordedCount(string Counter, long? Value, Taxonomy? Taxonomy, string? Milestone);
