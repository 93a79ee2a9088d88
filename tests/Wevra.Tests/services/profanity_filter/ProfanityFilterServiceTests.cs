/*
 * Checks the profanity filter service over a local backend: the requests it sends, how it reads
 * answers, and which errors it gives. Most tests script the next server answer, run one operation
 * to its end and compare the result, the last request body or the number of requests. Tests
 * without a scripted answer use what the backend itself replies. The one-text forms are built on
 * the batch forms, so they are checked for how they turn a batch result or error into a single
 * one.
 */
using LocalBackend;
using Wevra.Core.WLogger;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.ProfanityFilter;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.ProfanityFilter;

public sealed class ProfanityFilterServiceTests : PlayerServiceTest
{
    /// <summary>
    /// Path shared by the operations, to which a test adds the operation name, as in "filter".
    /// </summary>
    private const string Prefix = "/profanityfilter/v2/app/app-42/";

    private readonly ProfanityFilterService _service;

    public ProfanityFilterServiceTests()
    {
        _service = new ProfanityFilterService(Scope.Client);
    }

    [Fact]
    public void OneTextFilter_SendsNoFeatures_AndReturnsTheFirstText()
    {
        // The second element shows that the one-text form takes the first entry of the answer and
        // ignores the rest.
        Answer(ScriptedAnswer.EnvelopeData("""["h*** there","unused"]"""));

        var result = Run(_service.FilterOut("heck there", "en"));

        Assert.Equal("POST " + Prefix + "filter", LastCall);
        // Features that were not given are written as an explicit null, not left out, and the
        // single text still travels as a list of one.
        Assert.Equal("""{"features":null,"operation":"wildcard","data":[{"text":"heck there","lang":"en"}]}""", Scope.Server.LastRequest!.BodyText);
        Assert.Equal("h*** there", result.SuccessValue);
    }

    [Fact]
    public void Features_AreSentInTheCallersOrder_AnUnexpectedOneAsNull()
    {
        Run(_service.TagOut([new ProfanityData("a", null)], _service.AllFeatures));
        // The body is kept now because the next call replaces LastRequest.
        var all = Scope.Server.LastRequest!.BodyText;
        // The value 7 is outside the enum. It keeps its place as null in the sent list and is
        // logged as an error, and the call still goes out.
        Run(_service.BreakToWords([new ProfanityData("a", null)], [(ProfanityFeatureType)7, ProfanityFeatureType.TxtSpeak]));

        Assert.Equal("""{"features":["leet_speak","confusables","txt_speak"],"operation":"tag","data":[{"text":"a","lang":null}]}""", all);
        // Unlike filtering and tagging, breaking into words sends no "operation" field.
        Assert.Equal("""{"features":[null,"txt_speak"],"data":[{"text":"a","lang":null}]}""", Scope.Server.LastRequest!.BodyText);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Unexpected ProfanityFeatureType found with value 7");
    }

    [Fact]
    public void ANullText_StopsTheBatch_BeforeSending()
    {
        // A valid text comes first, so this shows that one null text stops the whole batch and the
        // good entry is not sent alone.
        var result = Run(_service.FilterProfaneIds([new ProfanityData("a", "en"), new ProfanityData(null, "en")], null));
        // The cast selects the batch overload, since a bare null would not say which form is
        // meant.
        var noList = Run(_service.FilterOut((IEnumerable<ProfanityData>)null!, null));

        Assert.Equal((ProfanityFilterError.PreconditionFailure, "text cannot be null"), (result.ErrorValue, result.ErrorInfo!.Message));
        Assert.Contains("dataList", noList.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void WithoutAuthorisation_EveryOperationFails_BeforeAnyRequest()
    {
        // Clearing the session takes away the authentication that the operations look for before
        // they send.
        Scope.Client.SetSession(null);
        var data = new[] { new ProfanityData("a", "en") };

        // The operations return different value types, so the results are held as the base type
        // that carries only the error.
        var results = new Wevra.Core.Util.Result<ProfanityFilterError>[]
        {
            Run(_service.ListSupportedLanguages()), Run(_service.ListSubstringFilteringSupportedLanguages()),
            Run(_service.FilterOut(data, null)), Run(_service.TagOut("a", "en")), Run(_service.BreakToWords(data, null)),
            Run(_service.ContainsProfanity("a", "en")),
        };

        Assert.All(results, r => Assert.Equal(ProfanityFilterError.PreconditionFailure, r.ErrorValue));
        Assert.Equal("Authentication information is missing from the service client", results[0].ErrorInfo!.Message);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void ProfaneIds_ReadTheFlag_AndTheTextsOfAProfaneOne()
    {
        // The string in the middle is not an object and is skipped, so the third element of the
        // answer becomes results[1].
        Answer(ScriptedAnswer.EnvelopeData("""[{"profane":false},"skipped",{"profane":true,"filtered":"**","profaneTokens":["xx"]}]"""));
        var read = Run(_service.FilterProfaneIds([new ProfanityData("a", null)], null));

        var results = read.SuccessValue;
        // An entry that is not profane needs only its flag, and its filtered text and tokens stay
        // null.
        Assert.Equal((false, (string?)null, true), (results[0].Profane, results[0].Filtered, results[0].ProfaneTokens is null));
        Assert.Equal(("**", "xx"), (results[1].Filtered!, results[1].ProfaneTokens!.Single()));
    }

    /// <summary>
    /// The cases in turn: no filtered text, no tokens, null tokens, and no flag. An empty token
    /// list is accepted as present, so the first and last cases fail for the other missing field.
    /// </summary>
    [Theory]
    [InlineData("""{"profane":true,"profaneTokens":[]}""")]
    [InlineData("""{"profane":true,"filtered":"**"}""")]
    [InlineData("""{"profane":true,"filtered":"**","profaneTokens":null}""")]
    [InlineData("""{"filtered":"**","profaneTokens":[]}""")]
    public void ProfaneIds_AnEntryWithoutWhatItNeeds_FailsTheWholeCall(string entry)
    {
        // A valid entry goes first, so the failure has to discard what was already read instead of
        // returning a partial list.
        Answer(ScriptedAnswer.EnvelopeData("[{\"profane\":false}," + entry + "]"));

        var broken = Run(_service.FilterProfaneIds([new ProfanityData("a", null)], null));

        Assert.Equal((ProfanityFilterError.Unknown, "An exception occured while parsing the response."), (broken.ErrorValue, broken.ErrorInfo!.Message));
    }

    [Fact]
    public void BreakToWords_SkipsElementsThatAreNoLists()
    {
        // The bare 3 is no list and is dropped, while the 4 inside a list is kept and read as the
        // text "4".
        Answer(ScriptedAnswer.EnvelopeData("""[["a","b"],3,["c",4]]"""));

        var result = Run(_service.BreakToWords([new ProfanityData("a", null)], null));

        Assert.Equal([["a", "b"], ["c", "4"]], result.SuccessValue);
    }

    /// <summary>
    /// Both answers leave the batch empty, the second because its only element is skipped. Taking
    /// the first result without a check would throw, so the one-text form must turn this into an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""["not an object"]""")]
    public void OneTextForm_OfAnEmptyBatchValue_FailsInsteadOfFaulting(string data)
    {
        Answer(ScriptedAnswer.EnvelopeData(data));

        var result = Run(_service.ContainsProfanity("a", "en"));

        Assert.Equal((ProfanityFilterError.Unknown, "The service returned no result for the text."), (result.ErrorValue, result.ErrorInfo!.Message));
    }

    [Fact]
    public void OneTextForm_PassesOnTheBatchsErrorAndMessage_WithoutItsInnerError()
    {
        // A 500 status fails the batch with InternalError, and the one-text form has to pass on
        // that code and message rather than its own.
        Answer(ScriptedAnswer.Text(500, ""));

        var result = Run(_service.TagOut("a", "en"));

        Assert.Equal((ProfanityFilterError.InternalError, "ExtractResponse antecedent was not successful."), (result.ErrorValue, result.ErrorInfo!.Message));
        Assert.Null(result.ErrorInfo.InnerError);
    }

    [Fact]
    public void Texts_AreCheckedByTheBackend()
    {
        var languages = Run(_service.ListSupportedLanguages());
        var substr = Run(_service.ListSubstringFilteringSupportedLanguages());
        var filtered = Run(_service.FilterOut([new ProfanityData("oh h3ck, darn it", "en")], [ProfanityFeatureType.LeetSpeak]));
        var tagged = Run(_service.TagOut("darn", "en"));
        var words = Run(_service.BreakToWords("one, two", "en"));
        var profane = Run(_service.ContainsProfanity("what the frak", "en"));
        var clean = Run(_service.ContainsProfanity("what the frock", "en"));

        Assert.Equal(["en", "fr", "de"], languages.SuccessValue);
        Assert.Equal(["en"], substr.SuccessValue);
        // Each masked word keeps its length, so "h3ck" and "darn" both become four stars and the
        // comma stays.
        Assert.Equal(["oh ****, **** it"], filtered.SuccessValue);
        Assert.Equal("<profanity>darn</profanity>", tagged.SuccessValue);
        Assert.Equal(["one", "two"], words.SuccessValue);
        Assert.Equal((true, false), (profane.SuccessValue, clean.SuccessValue));
    }

    [Fact]
    public void Package_WithoutServicesCommon_BuildsNoService()
    {
        var package = new ProfanityFilterPackage(null);

        Assert.Null(package.Service);
        // The precondition line ends with the name of the missing argument, which tells this
        // failure apart from others.
        Assert.Contains(PreconditionLines, l => l.EndsWith("servicesCommon", StringComparison.Ordinal));
        Assert.NotNull(new ProfanityFilterPackage(new FixedServicesCommon(Scope.Client, Scope.Settings)).Service);
    }
}
