/*
 * Repeats the four signatures of IOrvoService as abstract members, so a subclass such as
 * OrvoService supplies the bodies and the defaults of the short overloads.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>The experiment-assignment service.</summary>
public abstract class OrvoServiceBase : IOrvoService
{
    public abstract Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user);

    public abstract Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user, OrvoEnvironment environment, bool includeGamewideExperiments);

    /// <summary>
    /// OrvoService forwards this to the full overload with Production.
    /// </summary>
    public abstract Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user);

    public abstract Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user, OrvoEnvironment environment);
}
