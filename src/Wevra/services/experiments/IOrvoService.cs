/*
 * Describes the two experiment calls, fetching assignments and reporting events, each in a short
 * and a full form that answer with a result object.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

public interface IOrvoService
{
    /// <summary>
    /// OrvoService fills in Production and leaves game-wide experiments out.
    /// </summary>
    Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user);

    Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user, OrvoEnvironment environment, bool includeGamewideExperiments);

    Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user);

    Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user, OrvoEnvironment environment);
}
