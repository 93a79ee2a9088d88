using Wevra.Core.Tasks;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Sends jobs as one request and, each time the rule says the request was too large, its halves one after the other,
/// down to one job. Every part that was not split again is handed over with the rule's verdict on it (null: no answer
/// came at all) before the next part goes; <c>done</c> runs once, after the last part.
/// </summary>
internal static class SplitSend
{
    /// <param name="send">Sends one part; the flag is true for the part that goes first. Null sends it and the rest not.</param>
    /// <param name="judge">The rule's verdict on a part's outcome, given the part's size; null when no answer came.</param>
    public static void Run<TJob, TResult>(List<TJob> jobs, Func<List<TJob>, bool, Task<TResult>?> send, Func<Task<TResult>, int, SendVerdict?> judge,
        Action<List<TJob>, Task<TResult>, SendVerdict?> onPart, Action done)
    {
        // Parts still to go, the next on top.
        var pending = new Stack<(List<TJob> Part, bool First)>();
        pending.Push((jobs, true));
        Next();

        void Next()
        {
            if (!pending.TryPop(out var next) || send(next.Part, next.First) is not { } sent)
            {
                done();
                return;
            }

            sent.Callback(task =>
            {
                var part = next.Part;
                var verdict = judge(task, part.Count);
                if (verdict == SendVerdict.Split && part.Count > 1)
                {
                    var half = part.Count / 2;
                    pending.Push((part.GetRange(half, part.Count - half), false));
                    pending.Push((part.GetRange(0, half), next.First));
                    Next();
                    return;
                }

                onPart(part, task, verdict == SendVerdict.Split ? SendVerdict.Failed : verdict);
                Next();
            });
        }
    }
}
