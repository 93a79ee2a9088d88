using System.Globalization;
using System.Text.Json;

namespace LocalBackend.Tracking;

/// <summary>
/// The tracking endpoints under "/track/". Batch posts are answered by the first rule that matches (each rule
/// answers a set number of times), else accepted in full. The server records every body before it answers, so
/// what a rule failed or dropped is still counted.
/// </summary>
public sealed class TrackingEndpoints
{
    public const string Prefix = "/track/";
    public const string EventsPath = "/track/events";
    public const string LogBatchPath = "/track/logBatch";

    private readonly object _gate = new();
    private readonly List<Rule> _rules = new();
    private int _sendKeys;

    /// <summary>The verdict for batches no rule answers; accepted in full unless set.</summary>
    public Func<TrackBatch, BatchVerdict>? DefaultVerdict { get; set; }

    /// <summary>
    /// Answers the next <paramref name="times"/> batch posts that match with <paramref name="answer"/>
    /// (a status, a dropped connection, or a reply built from the post).
    /// </summary>
    public TrackingEndpoints When(Func<TrackBatchPost, bool> match, Func<TrackBatchPost, ScriptedAnswer> answer, int times = 1)
    {
        lock (_gate) _rules.Add(new Rule(match, answer, times));
        return this;
    }

    public TrackingEndpoints When(Func<TrackBatchPost, bool> match, ScriptedAnswer answer, int times = 1) =>
        When(match, _ => answer, times);

    /// <summary>Rules that have not yet answered as often as they were set to.</summary>
    public int PendingRules
    {
        get { lock (_gate) return _rules.Sum(r => r.Left); }
    }

    public void Reset()
    {
        lock (_gate) _rules.Clear();
        DefaultVerdict = null;
    }

    /// <summary>The answer to a tracking request, or null for any other path.</summary>
    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        var path = request.Path;
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        if (!IsJsonObject(request)) return TrackReplies.Rejected("The body is not a JSON object.");
        switch (path)
        {
            case EventsPath:
            case LogBatchPath:
                return AnswerBatch(request);
            case "/track/logMulti":
                return TrackReplies.Multi(request, "data");
            case "/track/logMultiCount":
                return TrackReplies.Multi(request, "logs");
            case "/track/buildSendKey":
            case "/track/rebuildSendKey":
                return TrackReplies.SendKey("sendkey-" + Interlocked.Increment(ref _sendKeys).ToString(CultureInfo.InvariantCulture));
            case "/track/getAnalyticsFlow":
                return TrackReplies.AnalyticsFlow("default", false);
            case "/track/getSandboxAndAnalyticsFlow":
                return TrackReplies.AnalyticsFlow("default", true);
        }

        return path.StartsWith(Prefix + "log", StringComparison.Ordinal) ? TrackReplies.True() : ScriptedAnswer.Text(404, "");
    }

    private ScriptedAnswer AnswerBatch(RecordedRequest request)
    {
        var post = TrackBatchPost.TryParse(request);
        if (post is null) return TrackReplies.Rejected("The body is not a batch object.");
        Func<TrackBatchPost, ScriptedAnswer>? answer = null;
        lock (_gate)
        {
            foreach (var rule in _rules)
            {
                if (rule.Left <= 0 || !rule.Match(post)) continue;
                rule.Left--;
                answer = rule.Answer;
                break;
            }

            _rules.RemoveAll(r => r.Left <= 0);
        }

        return answer?.Invoke(post) ?? TrackReplies.Batches(post, DefaultVerdict);
    }

    private static bool IsJsonObject(RecordedRequest request)
    {
        try
        {
            using var document = JsonDocument.Parse(request.Body);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private sealed class Rule
    {
        public Rule(Func<TrackBatchPost, bool> match, Func<TrackBatchPost, ScriptedAnswer> answer, int left)
        {
            Match = match;
            Answer = answer;
            Left = left;
        }

        public Func<TrackBatchPost, bool> Match { get; }

        public Func<TrackBatchPost, ScriptedAnswer> Answer { get; }

        public int Left { get; set; }
    }
}
