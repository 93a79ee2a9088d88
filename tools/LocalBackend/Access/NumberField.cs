namespace LocalBackend.Access;

/// <summary>Where a route carries a number.</summary>
public enum NumberPlace
{
    /// <summary>A placeholder of the path, by its name ("player" for "{player}").</summary>
    Path,

    /// <summary>An argument of the query, by its key.</summary>
    Query,

    /// <summary>A JSON string of the body, by its dotted path ("[]" for each element of an array).</summary>
    BodyText,

    /// <summary>A JSON number of the body, by its dotted path ("[]" for each element of an array).</summary>
    BodyNumber,
}

/// <summary>
/// One number a route reads, read by <see cref="Numbers"/>: a minus only when <paramref name="Negative"/>; with
/// <paramref name="EmptyIsAbsent"/> an empty text stands for no value (storage's "cas"); <paramref name="When"/> names a
/// placeholder's value ("kind=incBlob") for which the field is a number at all.
/// </summary>
public sealed record NumberField(NumberPlace Place, string Name, bool Negative = false, bool EmptyIsAbsent = false, string When = "")
{
    public override string ToString() => Place switch { NumberPlace.Path => "{" + Name + "}", NumberPlace.Query => "?" + Name, _ => "\"" + Name + "\"" };
}
