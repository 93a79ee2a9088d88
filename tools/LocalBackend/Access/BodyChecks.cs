namespace LocalBackend.Access;

/// <summary>What the server checks of a route's body before its area reads it.</summary>
[Flags]
public enum BodyChecks
{
    None = 0,

    /// <summary>At most <see cref="BackendServer.MaxRequestBodySize"/> bytes on the wire and after gzip decoding (else 413).</summary>
    Size = 1,

    /// <summary>Valid UTF-8 (else 400).</summary>
    Utf8 = 2,

    /// <summary>Within <see cref="JsonBudget"/>'s values and depth, and no string escaping an unpaired surrogate (else 413 or 400).</summary>
    JsonBudget = 4,

    All = Size | Utf8 | JsonBudget,
}
