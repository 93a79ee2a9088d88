namespace LocalBackend.Access;

/// <summary>
/// An area whose routes need a credential (<see cref="RouteTable"/>): the server checks it on the headers, before it
/// reads a body, and refuses a caller without one in the area's own error form.
/// </summary>
public interface IGuardedEndpoints
{
    /// <summary>The area's answer to a request whose credential its route does not take.</summary>
    ScriptedAnswer Refused(RecordedRequest request);
}
