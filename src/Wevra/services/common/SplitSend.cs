using Wevra.Core.Tasks;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Sends jobs as one request and, each time the rule says the request was too large, its halves one after the other,
/// down to one job. Every part that was not split again is handed over with the rule's verdict on it (null: no answer
/// came at all); <c>done</c> runs once, after the last part.
/// </summary>
internal static class SplitSend
{
    /// <param name="send">Sends one part; the flag is true for the part that goes first.</param>
    /// <param name="judge">The rule's verdict on a part's outcome, given the part's size; null when no answer came.</param>
    public static void Run<TJob, TResult>(List<TJob> jobs, Func<List<TJob>, bool, Task<TResult>> send, Func<Task<TResult>, int, SendVerdict?> judge,
        Action<List<TJob>, Task<TResult>, SendVerdict?> onPart, Action done) =>
        Part(jobs, true, send, judge, onPart, done);

    private static void Part<TJob, TResult>(List<TJob> part, bool first, Func<List<TJob>, bool, Task<TResult>> send,
        Func<Task<TResult>, int, SendVerdict?> judge, Action<List<TJob>, Task<TResult>, SendVerdict?> onPart, Action next)
    {
        send(part, first).Callback(task =>
        {
            var verdict = judge(task, part.Count);
            if (verdict == SendVerdict.Split && part.Count > 1)
            {
                var half = part.Count / 2;
                var second = part.GetRange(half, part.Count - half);
                Part(part.GetRange(0, half), first, send, judge, onPart, () => Part(second, false, send, judge, onPart, next));
                return;
            }

            onPart(part, task, verdict == SendVerdict.Split ? SendVerdict.Failed : verdict);
            next();
        });
    }
}
