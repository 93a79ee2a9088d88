/*
 * Checks that a client outcome counts as final only when the answer has the endpoint's own words
 * and comes from the endpoint itself. The case methods pair row names from FinalAnswers with other
 * wordings, bends, redirect statuses or near misses. Each test looks its row up by name, lets
 * row.Ends run the outcome against a chosen answer and checks whether that ended anything. The
 * last test holds the README's table to what FinalAnswers.Markdown() gives.
 */
using Wevra.Tests.Payments;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// Every client's outcomes that end something for good (<see cref="FinalAnswers"/>): each still ends in the endpoint's
/// own words, and under the same status in anybody else's words it ends nothing and is retried as a network failure.
/// </summary>
public sealed class FinalAnswerTableTests : PaymentsTest
{
    /// <summary>
    /// Marks the one case per row that is given the genuine answer. It must differ from the entries
    /// of OtherWords, or such a case would be sent the genuine answer too.
    /// </summary>
    private const string EndpointsWords = "the endpoint's words";

    /// <summary>
    /// Cases carry names, not rows, and the test finds the row with Single, so two rows of the same
    /// name would make it throw.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var row in FinalAnswers.Rows)
        {
            cases.Add(row.Name, EndpointsWords);
            foreach (var words in FinalAnswers.OtherWords) cases.Add(row.Name, words);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFinalOutcome_EndsSomethingOnlyInTheEndpointsOwnWords(string outcome, string words)
    {
        var row = FinalAnswers.Rows.Single(r => r.Name == outcome);
        var own = words == EndpointsWords;

        var ended = row.Ends(request => own ? row.Own(request) : FinalAnswers.InOtherWords(words, row.Status));

        // One comparison covers both directions: the endpoint's words must end something, and
        // other words under the same status must not.
        Assert.True(own == ended, $"{outcome}, {row.Status} in {words}: {(ended ? "ended it" : "ended nothing")}");
    }

    public static TheoryData<string, string> BentCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var row in FinalAnswers.Rows)
        {
            foreach (var bend in FinalAnswers.Bends) cases.Add(row.Name, bend);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(BentCases))]
    public void TheEndpointsWords_BentOnTheWay_EndNothing(string outcome, string bend)
    {
        var row = FinalAnswers.Rows.Single(r => r.Name == outcome);
        var bent = false;

        // A null from Bent means the bend does not apply to this answer, so the genuine one is
        // sent. The assignment inside the condition records that a bent answer really went out.
        var ended = row.Ends(request => FinalAnswers.Bent(bend, row.Own(request)) is { } answer && (bent = true) ? answer : row.Own(request));

        // If nothing was bent the genuine words were sent and may rightly end something, so such a
        // case passes either way.
        Assert.True(!bent || !ended, $"{outcome}, its words {bend}: ended it");
    }

    public static TheoryData<string, int> RedirectedCases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var row in FinalAnswers.Rows)
        {
            foreach (var status in FinalAnswers.RedirectStatuses) cases.Add(row.Name, status);
        }

        return cases;
    }

    // A portal or anything on the way may send the call on to a host of its choosing: whatever that host says, in
    // the endpoint's very words, is no answer of the endpoint's.
    [Theory]
    [MemberData(nameof(RedirectedCases))]
    public void TheEndpointsWords_FromTheHostARedirectLedTo_EndNothing(string outcome, int status)
    {
        var row = FinalAnswers.Rows.Single(r => r.Name == outcome);
        using var elsewhere = LocalBackend.BackendServer.StartNew();
        // The second server gives the endpoint's genuine answer, so a client that followed the
        // redirect and believed it would end the outcome and fail the test.
        elsewhere.Script.Respond(request => FinalAnswers.OwnOrNothing(row, request));

        var ended = row.Ends(request => FinalAnswers.RedirectTo(elsewhere, request, status));

        Assert.True(!ended, $"{outcome}, its words from the host a {status} led to: ended it");
    }

    public static TheoryData<string, string> NearMissCases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var (row, name, _) in FinalAnswers.NearMisses) cases.Add(row, name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NearMissCases))]
    public void TheEndpointsShape_WithWhatItDoesNotSay_EndsNothing(string outcome, string nearMiss)
    {
        var row = FinalAnswers.Rows.Single(r => r.Name == outcome);
        // A near miss is found by row and case name together, so that pair has to be unique.
        var answer = FinalAnswers.NearMisses.Single(m => m.Row == outcome && m.Case == nearMiss).Answer;

        Assert.False(row.Ends(answer), $"{outcome}, {nearMiss}: ended it");
    }

    [Fact]
    public void TheKitsNotes_ListTheTable()
    {
        // Line ends are made uniform first, because the marker and the search for a blank line
        // both rely on a bare LF.
        var notes = File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Wevra", "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        const string start = "<!-- final answers: written from FinalAnswers; FinalAnswers.Markdown() gives it again -->\n";
        var at = notes.IndexOf(start, StringComparison.Ordinal);
        Assert.True(at >= 0, "the notes have no table of final answers");
        var table = notes[(at + start.Length)..];
        var end = table.IndexOf("\n\n", StringComparison.Ordinal);
        // The table runs to the first blank line. Taking end + 1 keeps the line feed of its last
        // row, which Markdown() must give as well; with no blank line, the rest of the notes is
        // compared.
        Assert.Equal(FinalAnswers.Markdown(), end < 0 ? table : table[..(end + 1)]);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until the solution file turns up, so the
        // result does not depend on the working directory.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tavrel.slnx"))) return folder.FullName;
        }

        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
