/*
 * Exercises FinderService, built on the client and settings of the inherited Scope, through the
 * requests it sends and the results it returns. The request tests run a call and then compare
 * LastCall and the last body text. The error tests script a reply with Answer first, then read the
 * typed error through ErrorOf. The longer backend test scripts nothing and depends on its calls
 * running in order, because later reads see what earlier writes left behind. The final test takes
 * the service from a FinderPackage instead of building it directly.
 */
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Finder;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.SearchIndex;

public sealed class FinderServiceTests : PlayerServiceTest
{
    /// <summary>
    /// A const rather than a readonly field, because the InlineData attributes below concatenate it
    /// and attribute arguments must be compile-time constants.
    /// </summary>
    private const string Prefix = "/finder/app/app-42/index/";

    private readonly FinderService _service;

    public FinderServiceTests()
    {
        _service = new FinderService(Scope.Client, Scope.Settings);
    }

    /// <summary>
    /// Unwraps the typed error nested inside the general ErrorInfo. Only for failed results: a
    /// success has no ErrorInfo to follow, and an inner error of another type makes the cast throw,
    /// so either case fails the test.
    /// </summary>
    private static FinderServiceError ErrorOf(FinderQueryResult result) => ((ErrorInfo<FinderServiceError>)result.ErrorInfo!.InnerError!).Error;

    /// <summary>
    /// With 3 the path ends in "?version=3"; with null the whole query string is left out, not sent
    /// with a blank value.
    /// </summary>
    [Theory]
    [InlineData(3, "GET " + Prefix + "players/id/42?version=3")]
    [InlineData(null, "GET " + Prefix + "players/id/42")]
    public void GetDocument_AddsTheVersion_OnlyWhenGiven(int? version, string expected)
    {
        Run(_service.GetDocument("players", "42", version));

        Assert.Equal(expected, LastCall);
    }

    [Fact]
    public void Requests_GoToTheirPaths_WithTheirBodies_AndEncodedSegments()
    {
        // Each later call replaces LastCall and LastRequest, so every pair is captured before the
        // next call runs. Only the final delete can be read directly in the assertions.
        Run(_service.CreateIndex("a b", "s1"));
        var create = (LastCall, Scope.Server.LastRequest!.BodyText);
        Run(_service.SetIndexMapping("idx", "m1"));
        var mapping = (LastCall, Scope.Server.LastRequest!.BodyText);
        Run(_service.FindDocuments("idx", "term", new Dictionary<string, object> { ["field"] = "x" }));
        var find = (LastCall, Scope.Server.LastRequest!.BodyText);
        Run(_service.UpdateDocument("idx", "d/1", 2, new Dictionary<string, object> { ["k"] = 1L }));
        var update = (LastCall, Scope.Server.LastRequest!.BodyText);
        Run(_service.DeleteDocument("idx", "d", null));

        Assert.Equal(("PUT " + Prefix + "a%20b", """{"settingsId":"s1"}"""), create);
        Assert.Equal(("PUT " + Prefix + "idx/mapping", """{"mappingId":"m1"}"""), mapping);
        Assert.Equal(("POST " + Prefix + "idx/search", """{"queryId":"term","params":{"field":"x"}}"""), find);
        // The slash in "d/1" has to arrive as %2F; unescaped it would split the id into two path
        // segments and address something else.
        Assert.Equal(("PUT " + Prefix + "idx/id/d%2F1?version=2", """{"k":1}"""), update);
        Assert.Equal("DELETE " + Prefix + "idx/id/d", LastCall);
    }

    /// <summary>
    /// Each row spoils one argument and keeps the other valid, so index and id are both shown to be
    /// checked. The request count of 0 proves that the refusal happens before sending.
    /// </summary>
    [Theory]
    [InlineData(null, "1")]
    [InlineData("..", "1")]
    [InlineData("idx", "")]
    [InlineData("idx", ".")]
    public void IndexesAndIdsThatAreNoPathSegment_AreRefused(string? index, string id)
    {
        var result = Run(_service.GetDocument(index!, id, null));

        Assert.Equal(FinderServiceError.Internal, ErrorOf(result));
        Assert.Contains("must be a path segment", result.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void AnswerWithoutData_FailsUnknown()
    {
        Answer(ScriptedAnswer.Json("""{"http_code":200}"""));

        var result = Run(_service.GetIndexMapping("idx"));

        Assert.Equal((FinderServiceError.Unknown, "Unexpected response."), (ErrorOf(result), result.ErrorInfo!.Message));
    }

    /// <summary>
    /// Only the category is searched for a member name. "Finder.Internal" contains Internal and
    /// wins over a message saying NotFound, and "Teapot" contains no member, so it gives Unknown
    /// even when the message names one. A null category is Unknown if there is a message, and
    /// Internal if there is neither.
    /// </summary>
    [Theory]
    [InlineData("NotFound", "no such index", FinderServiceError.NotFound)]
    [InlineData("NotFound", "Unknown index", FinderServiceError.NotFound)]
    [InlineData("NotFound", "no document InternalDoc", FinderServiceError.NotFound)]
    [InlineData("Finder.Internal", "NotFound here", FinderServiceError.Internal)]
    [InlineData("Teapot", "short and stout", FinderServiceError.Unknown)]
    [InlineData("Teapot", "document NotFound", FinderServiceError.Unknown)]
    [InlineData(null, "document NotFound", FinderServiceError.Unknown)]
    [InlineData(null, null, FinderServiceError.Internal)]
    public void ErrorHeaders_NameTheFirstMemberTheCategoryContains(string? category, string? message, FinderServiceError expected)
    {
        Answer(ScriptedAnswer.Error(404, category, message));

        var result = Run(_service.GetDocument("idx", "1", null));

        Assert.Equal(expected, ErrorOf(result));
        Assert.False(result.IsSuccessful);
    }

    [Fact]
    public void Documents_LiveOnTheBackend_WithVersions()
    {
        Assert.True(Run(_service.CreateIndex("players", "default")).IsSuccessful);
        Run(_service.SetIndexMapping("players", "by-name"));
        var mapping = Run(_service.GetIndexMapping("players"));
        var created = Run(_service.UpdateDocument("players", "42", null, new Dictionary<string, object> { ["name"] = "Ana", ["level"] = 3L }));
        Run(_service.UpdateDocument("players", "43", null, new Dictionary<string, object> { ["name"] = "Bo", ["level"] = 3L }));
        // Document 42 is at version 1 here, so writing against version 5 is refused. The next read
        // relies on that refusal: it still finds "Ana" at version 1.
        var stale = Run(_service.UpdateDocument("players", "42", 5, new Dictionary<string, object> { ["name"] = "x" }));
        var read = Run(_service.GetDocument("players", "42", 1));
        // Both documents share level 3 and differ in name, so a total of 1 shows that the query
        // filters by the field and value it was given.
        var found = Run(_service.FindDocuments("players", "term", new Dictionary<string, object> { ["field"] = "name", ["value"] = "Bo" }));
        var unknownQuery = Run(_service.FindDocuments("players", "nope", null));
        // Version 1 is still current because the stale write changed nothing. The read after this
        // must come second, since its NotFound is the evidence of the deletion.
        Run(_service.DeleteDocument("players", "42", 1));
        var gone = Run(_service.GetDocument("players", "42", null));
        var noIndex = Run(_service.GetDocument("teams", "1", null));

        Assert.Equal("by-name", mapping.Results!["mappingId"]);
        Assert.Equal(1L, created.Results!["version"]);
        Assert.Equal(FinderServiceError.Unknown, ErrorOf(stale));
        Assert.Equal("Ana", ((Dictionary<string, object>)read.Results!["source"])["name"]);
        Assert.Equal(1L, found.Results!["total"]);
        Assert.Equal(FinderServiceError.NotFound, ErrorOf(unknownQuery));
        Assert.Equal(FinderServiceError.NotFound, ErrorOf(gone));
        Assert.Equal(FinderServiceError.NotFound, ErrorOf(noIndex));
    }

    [Fact]
    public void Package_KeepsItsServiceUsable_AfterDisposal()
    {
        // The service is first read from the package after Dispose, so this covers the property
        // itself as well as a call made through it.
        var package = new FinderPackage(new FixedServicesCommon(Scope.Client, Scope.Settings));
        package.Dispose();

        var result = Run(package.Service.CreateIndex("idx", "s"));

        Assert.True(result.IsSuccessful);
    }
}
