/*
 * Tests ProfileService and ProfilePackage through the client that the PlayerServiceTest base
 * provides in Scope. Most tests queue replies with Answer, run an operation to its end with Run,
 * and then check the result and the request that was sent. Queued replies are used up in order, so
 * a test whose operation makes two requests queues two of them before the call. The tests that
 * queue nothing work against the local backend, where profiles persist between calls, or fail
 * before sending.
 */
using LocalBackend;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Profile;
using Wevra.Wdk.Services.Profile.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Profile;

public sealed class ProfileServiceTests : PlayerServiceTest
{
    /// <summary>
    /// Each attribute here has a value, so a merge that loses one shows up in the request body.
    /// Metadata level 9 is the value that an update must keep or replace.
    /// </summary>
    private const string Stored = """
        {"id":"5","profile_name":"Stored","attributes":{"first_name":"F","last_name":"L","age":40,"gender":"male",
         "profile_picture_url":"https://example.invalid/a.png","ads_opt_out":false},"metadata":{"level":9},
         "created_at":"2026-01-01T00:00:00Z","updated_at":"2026-01-02T00:00:00Z"}
        """;

    private static readonly Pid Five = new(5);

    private readonly ProfileService _service;

    public ProfileServiceTests()
    {
        _service = new ProfileService(Scope.Client);
    }

    /// <summary>
    /// The error data carries the category text profile.not_found, which the service turns into
    /// ProfileServiceErrorCategory.NotFound.
    /// </summary>
    private static ScriptedAnswer NotFound() =>
        ScriptedAnswer.EnvelopeError(404, 404, """{"code":404,"category":"profile.not_found","message":"none","details":null}""");

    [Fact]
    public void NotFoundReply_GivesItsErrorData()
    {
        Answer(NotFound());

        var result = Run(_service.Get(Five));

        Assert.Equal("GET /playerprofile/v1/app/app-42/player/5", LastCall);
        Assert.Equal((ProfileServiceErrorCategory.NotFound, 404), (result.ErrorValue.Category, result.ErrorValue.Code));
        // The general error's message is the error data written back as text, so both views of the
        // failure agree.
        Assert.Equal(result.ErrorValue.ToString(), result.ErrorInfo!.Message);
    }

    /// <summary>
    /// The transport status is 200 each time, so the failure comes from the body alone: an envelope
    /// without data, a numeric profile name, an envelope with code 500 and no error data, and text
    /// that is not JSON. They share one result, code 10000 with category Unknown.
    /// </summary>
    [Theory]
    [InlineData("""{"http_code":200,"status_code":0}""")]
    [InlineData("""{"http_code":200,"data":{"id":"5","profile_name":7}}""")]
    [InlineData("""{"http_code":500}""")]
    [InlineData("not json")]
    public void UnreadableReplies_FailAsFaulted(string reply)
    {
        Answer(ScriptedAnswer.Text(200, reply));

        var result = Run(_service.Get(Five));

        Assert.Equal((10000, ProfileServiceErrorCategory.Unknown, "Task was faulted."), (result.ErrorValue.Code, result.ErrorValue.Category, result.ErrorValue.Message));
    }

    [Fact]
    public void Delete_NeedsNullData()
    {
        // Success requires the data to be null. An empty object arrives in an equally successful
        // envelope, yet it faults the task.
        Answer(ScriptedAnswer.EnvelopeData("null"));
        var deleted = Run(_service.Delete(Five));
        Answer(ScriptedAnswer.EnvelopeData("{}"));
        var odd = Run(_service.Delete(Five));

        Assert.True(deleted.IsSuccessful);
        Assert.Equal("Task was faulted.", odd.ErrorValue.Message);
    }

    [Fact]
    public void BatchRead_KeepsTheLaterOfARepeatedPlayer_AndSendsTheIds()
    {
        // Three entries hold two distinct players. The second entry for player 5 replaces the
        // first instead of failing as a duplicate key.
        Answer(ScriptedAnswer.EnvelopeData("""[{"id":"5","profile_name":"first"},{"id":"6","profile_name":"x"},{"id":"5","profile_name":"later"}]"""));

        var result = Run(_service.Get(new HashSet<Pid> { Five, new Pid(6) }));

        Assert.Equal("""{"ids":["5","6"]}""", Scope.Server.LastRequest!.BodyText);
        Assert.Equal(2, result.SuccessValue!.Count);
        Assert.Equal("later", result.SuccessValue[Five].Name);
    }

    [Fact]
    public void Update_OfAMissingProfile_CreatesItOnlyWhenNamed()
    {
        // Update reads the profile first. With no name given, a not-found read ends the operation
        // with that error, so one reply is enough.
        Answer(NotFound());
        var unnamed = Run(_service.Update(Five, new ProfileParameters { Attributes = new ProfileAttributes { Age = 3 } }));
        // Taken before the second update runs, so that it counts the requests of the unnamed
        // update alone.
        var afterUnnamed = RequestCount;
        Answer(NotFound());
        // The second reply answers the PUT that follows the not-found read, because a named update
        // may create the profile.
        Answer(ScriptedAnswer.EnvelopeData(Stored));
        var named = Run(_service.Update(Five, new ProfileParameters { Name = "New", Attributes = new ProfileAttributes { Age = 3 } }));

        Assert.Equal(ProfileServiceErrorCategory.NotFound, unnamed.ErrorValue.Category);
        Assert.Equal(1, afterUnnamed);
        Assert.True(named.IsSuccessful);
        Assert.Equal("PUT /playerprofile/v1/app/app-42/player/5", LastCall);
        Assert.Equal("""{"profile_name":"New","attributes":{"age":"3"},"metadata":{}}""", Scope.Server.LastRequest!.BodyText);
    }

    [Fact]
    public void Update_MergesOverTheStoredProfile_KeepingItsMetadataWhenNoneIsGiven()
    {
        Answer(ScriptedAnswer.EnvelopeData(Stored));
        // One reply serves the read and the other the write.
        Answer(ScriptedAnswer.EnvelopeData(Stored));

        Run(_service.Update(Five, new ProfileParameters { Attributes = new ProfileAttributes { AdsOptOut = true } }));

        // The given AdsOptOut replaces the stored false, and the attributes left unset keep their
        // stored values. Metadata in the parameters is an empty dictionary by default, and that
        // counts as not given, so level 9 is sent back.
        Assert.Equal("""
            {"profile_name":"Stored","attributes":{"first_name":"F","last_name":"L","gender":"male","age":"40","profile_picture_url":"https://example.invalid/a.png","ads_opt_out":true},"metadata":{"level":9}}
            """.Trim(), Scope.Server.LastRequest!.BodyText);
    }

    [Fact]
    public void Update_WithGivenMetadata_SendsIt()
    {
        Answer(ScriptedAnswer.EnvelopeData(Stored));
        Answer(ScriptedAnswer.EnvelopeData(Stored));
        var given = new ProfileParameters();
        // Adding an entry makes the metadata count as given, so 10 goes out in place of the stored
        // 9.
        given.Metadata!["level"] = 10;

        Run(_service.Update(Five, given));

        Assert.EndsWith("\"metadata\":{\"level\":10}}", Scope.Server.LastRequest!.BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void NullArguments_FailTheirChecks_WithoutSending()
    {
        var set = Run(_service.Set(Five, null!));
        var update = Run(_service.Update(Five, null!));
        // The cast names the overload that takes a set, so that the batch read is the one under
        // test.
        var batch = Run(_service.Get((HashSet<Pid>)null!));

        Assert.Equal((1, ProfileServiceErrorCategory.PreconditionFailure, "profile cannot be null"), (set.ErrorValue.Code, set.ErrorValue.Category, set.ErrorInfo!.Message));
        Assert.Equal("profile cannot be null", update.ErrorInfo!.Message);
        Assert.Equal("playerIds cannot be null", batch.ErrorInfo!.Message);
        // The checks run ahead of any request, and each of the three calls leaves one precondition
        // line in the log.
        Assert.Equal(0, RequestCount);
        Assert.Equal(3, PreconditionLines.Count());
    }

    [Fact]
    public void Profiles_LiveOnTheBackend()
    {
        // SignIn switches the client to the new player. The first session is kept so that it can
        // be put back before Player's own profile is written.
        var mine = Scope.Client.Session;
        var other = SignIn();
        Run(_service.Set(other, new ProfileParameters { Name = "Hannah" }));
        Scope.Client.SetSession(mine);
        var set = Run(_service.Set(Player, new ProfileParameters { Name = "Anna", Attributes = new ProfileAttributes { Age = 30, Gender = Gender.Female } }));
        var updated = Run(_service.Update(Player, new ProfileParameters { Attributes = new ProfileAttributes { FirstName = "A" } }));
        var read = Run(_service.Get(Player));
        // Player 99 has no profile and is simply absent from the batch result; the read does not
        // fail because of it.
        var batch = Run(_service.Get(new HashSet<Pid> { Player, other, new Pid(99) }));
        // The search ignores case and matches inside names, so "ANN" finds both Anna and Hannah.
        var found = Run(_service.Search("ANN", 0, 10));
        // An offset of 1 skips Anna, the first match, and leaves Hannah.
        var paged = Run(_service.Search("ann", 1, 10));
        var deleted = Run(_service.Delete(Player));
        var gone = Run(_service.Get(Player));

        Assert.Equal(("Anna", 30), (set.SuccessValue!.Name, set.SuccessValue.Attributes!.Age));
        Assert.Equal(("Anna", "A", Gender.Female), (updated.SuccessValue!.Name, updated.SuccessValue.Attributes!.FirstName, updated.SuccessValue.Attributes.Gender));
        // The comparison allows equality because two quick writes can carry the same time.
        Assert.True(read.SuccessValue!.UpdatedAt >= set.SuccessValue.UpdatedAt);
        // Both sides are sorted since the order of dictionary keys is not part of the result.
        Assert.Equal(new[] { Player, other }.OrderBy(p => p.Value), batch.SuccessValue!.Keys.OrderBy(p => p.Value));
        Assert.Equal(["Anna", "Hannah"], found.SuccessValue!.Select(p => p.Name));
        Assert.Equal(["Hannah"], paged.SuccessValue!.Select(p => p.Name));
        Assert.True(deleted.IsSuccessful);
        Assert.Equal(ProfileServiceErrorCategory.NotFound, gone.ErrorValue.Category);
    }

    [Fact]
    public void Package_ItsOwnWritesAndDeletes_LeaveNoStaleProfileInItsCache()
    {
        using var package = new ProfilePackage(new FixedServicesCommon(Scope.Client, Scope.Settings));
        Run(package.Service.Set(Player, new ProfileParameters { Name = "Anna" }));
        // This read puts Anna in the cache. Without it, the later reads could not show that a
        // write through the service replaces a cached profile.
        Assert.Equal("Anna", Run(package.Cache.Get(Player)).Value.Name);

        Run(package.Service.Set(Player, new ProfileParameters { Name = "Bea" }));
        Assert.Equal("Bea", Run(package.Cache.Get(Player)).Value.Name);
        Run(package.Service.Update(Player, new ProfileParameters { Name = "Cleo" }));
        Assert.Equal("Cleo", Run(package.Cache.Get(Player)).Value.Name);
        Run(package.Service.Delete(Player));

        // GetDirect is checked ahead of Get so that the state seen is the one the delete left,
        // before another read could change it.
        Assert.True(package.Cache.GetDirect(Player).IsEmpty);
        Assert.True(Run(package.Cache.Get(Player)).IsEmpty);
    }

    [Fact]
    public void Package_OffersTheServiceAndItsCache()
    {
        using var package = new ProfilePackage(new FixedServicesCommon(Scope.Client, Scope.Settings));

        // IsType demands the exact class, so a subclass or a wrapper would fail here.
        Assert.IsType<ProfileService>(package.Service);
        Assert.IsType<ProfileCache>(package.Cache);
    }
}
