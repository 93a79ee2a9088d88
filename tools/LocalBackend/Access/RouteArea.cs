namespace LocalBackend.Access;

/// <summary>
/// What serves one area of <see cref="RouteTable"/>: its answer (null leaves the request to the script's default), its
/// refusal of a caller its route does not take, and its answer to a path of its own that no served route holds.
/// </summary>
public sealed record RouteArea(Func<RecordedRequest, ScriptedAnswer?> Answer, IGuardedEndpoints? Guard = null,
    Func<RecordedRequest, ScriptedAnswer>? NotFound = null)
{
    /// <summary>404 with no body, as the areas answer a path of theirs that they do not serve.</summary>
    public static ScriptedAnswer PlainNotFound(RecordedRequest request) => ScriptedAnswer.Text(404, "");

    public ScriptedAnswer Refused(RecordedRequest request) =>
        Guard?.Refused(request) ?? ScriptedAnswer.EnvelopeError(401, 401, """{"code":401,"category":"Unauthorized","message":"The call needs a credential."}""");
}
