using System.Text;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// An older form of the whole-document codec whose serializer runs in time slices of about 5 ms,
/// so a caller that must not block a frame can iterate it step by step. Its parser is not incremental.
/// </summary>
[Obsolete("Use JsonFragment class")]
public static partial class JsonCoroutine
{
    /// <summary>Deepest nesting of objects and arrays read or written.</summary>
    internal const int MaxDepth = 512;

    /// <summary>
    /// The first value of the text; no value for an absent or empty text or malformed structure. A text
    /// that ends where a token is expected, and a number word that does not read, raise an error.
    /// </summary>
    public static object? Deserialize(string? json) => string.IsNullOrEmpty(json) ? null : new Parser(json).Parse();

    /// <summary>
    /// Serializes <paramref name="obj"/> into <paramref name="sbuilder"/> on the calling thread, slice by
    /// slice to the end. False when there was nothing to write, or when a step reported an error: the
    /// text in the builder is then incomplete and must be discarded.
    /// </summary>
    public static bool Serialize(object? obj, StringBuilder? sbuilder)
    {
        if (obj is null)
        {
            return false;
        }

        foreach (var step in new Serializer(obj, sbuilder).Serialize())
        {
            if (step is not null)
            {
                return false;
            }
        }

        return true;
    }
}
