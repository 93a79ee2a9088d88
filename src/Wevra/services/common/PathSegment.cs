using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// One caller's value put into a request path (a name or an id): percent-encoded so it stays one segment, and refused
/// when empty, "." or "..", which would address another resource.
/// </summary>
public static class PathSegment
{
    public const string InvalidMessage = "{0} must be a path segment other than empty, \".\" or \"..\"";

    public static bool IsValid(string? segment) => !string.IsNullOrEmpty(segment) && segment != "." && segment != "..";

    /// <summary>Every character outside the unreserved set percent-encoded.</summary>
    public static string Escape(string segment) => Uri.EscapeDataString(segment);

    /// <summary>The logged check of one segment, named by <paramref name="name"/>.</summary>
    public static PreconditionsResult Check(string? segment, string name) => Preconditions.True(IsValid(segment), InvalidMessage, name);
}
