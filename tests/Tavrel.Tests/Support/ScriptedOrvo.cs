/*
 * Lets a test decide when and how an experiment lookup ends. Code under test reaches
 * ScriptedService through Service; each lookup is noted in Requests and receives the task of
 * Answer, which stays pending until the test completes it, usually with results built by
 * Assignment or Failed.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Tests.Support;

/// <summary>An experiment package whose service answers what the test scripts and records what it was asked.</summary>
public sealed class ScriptedOrvo : OrvoPackageBase
{
    public ScriptedService Scripted { get; } = new();

    public override OrvoServiceBase? Service => Scripted;

    protected override void Dispose(bool disposing)
    {
    }

    public static OrvoAssignmentResult Assignment(string experiment, string variant, Dictionary<string, string> variables) =>
        new(experiment, variant, variables, null);

    public static OrvoAssignmentResult Failed(string message) =>
        new(new ErrorInfo<AssignmentError>(AssignmentError.ExperimentDoesNotExist, message));

    public sealed class ScriptedService : OrvoServiceBase
    {
        /// <summary>
        /// Lookups share this source's task until it is replaced. Replacing it does not complete
        /// tasks already handed out, so complete the old source first if a caller still waits on
        /// it.
        /// </summary>
        public TaskCompletionSource<AssignmentsResult> Answer { get; set; } = new();

        public List<string[]> Requests { get; } = new();

        public override Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user) =>
            Assignments(experiments, attributes, user, OrvoEnvironment.Production, false);

        public override Task<AssignmentsResult> Assignments(IEnumerable<string> experiments, Dictionary<string, string>? attributes, Wid? user, OrvoEnvironment environment, bool includeGamewideExperiments)
        {
            // Copied to an array, so later changes to the caller's sequence leave the record
            // intact.
            Requests.Add(experiments.ToArray());
            return Answer.Task;
        }

        // The game never reports experiment events.
        public override Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user) => LogEvents(events, user, OrvoEnvironment.Production);

        /// <summary>
        /// Succeeds at once with an empty map and records nothing.
        /// </summary>
        public override Task<LogEventsResult> LogEvents(IEnumerable<OrvoEvent> events, Wid? user, OrvoEnvironment environment) =>
            Task.FromResult(new LogEventsResult(new Dictionary<string, Result<LogEventError>>()));
    }
}
