/*
 * Checks how profile records, attributes, parameters and error data are read from JSON text and
 * written back through ToString. The tests call Parse, the constructors and the Builder directly,
 * so no service or request takes part. Where a test cares about reported problems, it reads the
 * log lines gathered in Capture by the LoggingTest base. The expected texts are compared
 * literally, so key order, quoting and left-out keys are part of what is fixed here.
 */
using System.Globalization;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Profile;
using ProfileRecord = Wevra.Wdk.Services.Profile.Profile;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Profile;

public sealed class ProfileRecordsTests : LoggingTest
{
    /// <summary>
    /// DateTime.MinValue in round-trip form: seven fraction digits, and no zone suffix because its
    /// Kind is Unspecified.
    /// </summary>
    private const string MinDate = "0001-01-01T00:00:00.0000000";

    [Fact]
    public void Profile_WithOnlyIdAndName_GetsEmptyAttributesAndMetadata()
    {
        var profile = ProfileRecord.Parse("""{"id":"12","profile_name":"Ana"}""")!;

        Assert.Equal((new Pid(12), "Ana"), (profile.PlayerId, profile.Name));
        Assert.NotNull(profile.Attributes);
        Assert.Empty(profile.Metadata!);
        Assert.Equal((DateTime.MinValue, DateTime.MinValue), (profile.CreatedAt, profile.UpdatedAt));
    }

    /// <summary>
    /// A builder with nothing set still writes all six keys: the id as the quoted text "0", the
    /// name as null, and both collections as empty objects.
    /// </summary>
    [Fact]
    public void EmptyBuiltProfile_WritesEveryAlwaysKey()
    {
        var json = new ProfileRecord.Builder().Build().ToString();

        Assert.Equal($$"""{"id":"0","profile_name":null,"attributes":{},"metadata":{},"created_at":"{{MinDate}}","updated_at":"{{MinDate}}"}""", json);
    }

    [Fact]
    public void Profile_RoundTrips_WithAttributesMetadataAndTimes()
    {
        // The extra_key entry exercises the unknown-key path: its nested value must be skipped
        // whole and then quoted in the log line checked at the end.
        var text = """
            {"id":"7","profile_name":"Bo","suffix":"#2","attributes":{"first_name":"B","last_name":"O","gender":"female","age":30,
             "profile_picture_url":"https://example.invalid/p.png","ads_opt_out":true},"metadata":{"level":3,"tags":["a"]},
             "created_at":"2026-12-01T10:00:00.0000000Z","updated_at":"2026-12-02T10:00:00.5000000Z","extra_key":{"x":1}}
            """;

        var profile = ProfileRecord.Parse(text)!;
        var written = profile.ToString();

        var attributes = profile.Attributes!;
        Assert.Equal(("B", "O", Gender.Female, 30, true), (attributes.FirstName, attributes.LastName, attributes.Gender, attributes.Age, attributes.AdsOptOut));
        // DateTime equality compares ticks and ignores Kind, so the UTC kind needs an assertion of
        // its own.
        Assert.Equal(DateTimeKind.Utc, profile.UpdatedAt.Kind);
        Assert.Equal(new DateTime(2026, 12, 2, 10, 0, 0, 500, DateTimeKind.Utc), profile.UpdatedAt);
        // Metadata is untyped, and the number 3 comes back from the JSON reader as a double.
        Assert.Equal(3.0, profile.Metadata!["level"]);
        // Age is read from a bare number but written as quoted text, so 30 goes out as "30".
        Assert.Contains("""
            "attributes":{"first_name":"B","last_name":"O","gender":"female","age":"30","profile_picture_url":"https://example.invalid/p.png","ads_opt_out":true}
            """.Trim(), written, StringComparison.Ordinal);
        Assert.Contains("\"updated_at\":\"2026-12-02T10:00:00.5000000Z\"", written, StringComparison.Ordinal);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Info && l.Message == "Unknown key 'extra_key' in parsing Profile with value '{\"x\":1}'");
    }

    [Fact]
    public void Dates_ReadTheSameUnderAnyCulture()
    {
        // The current culture outlives the method body, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Day and month swap places under a culture-bound parse of this text.
            CultureInfo.CurrentCulture = new CultureInfo("en-GB");
            // The first date is ISO text and the second is month-first. Read the en-GB way,
            // 03/04/2026 would be 3 April, so the expected 4 March proves the culture was not
            // consulted.
            var profile = ProfileRecord.Parse("""{"id":"1","profile_name":"n","created_at":"2026-03-04T05:06:07Z","updated_at":"03/04/2026 05:06:07"}""")!;

            Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), profile.CreatedAt);
            Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Unspecified), profile.UpdatedAt);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The cases are a null name, a bare numeric id, an unreadable date, a quoted age, a picture
    /// address that is no URI, and an unclosed object. ThrowsAny accepts any exception type, so
    /// just the failure is fixed, not its class.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"1","profile_name":null}""")]
    [InlineData("""{"id":1,"profile_name":"n"}""")]
    [InlineData("""{"id":"1","profile_name":"n","created_at":"yesterday"}""")]
    [InlineData("""{"id":"1","profile_name":"n","attributes":{"age":"30"}}""")]
    [InlineData("""{"id":"1","profile_name":"n","attributes":{"profile_picture_url":"not a uri"}}""")]
    [InlineData("""{"id":"1","profile_name":"n" """)]
    public void Profile_OfTheWrongShape_Throws(string text) =>
        Assert.ThrowsAny<Exception>(() => ProfileRecord.Parse(text));

    [Fact]
    public void Attributes_LeaveAnUnknownGenderUnset_WithoutALog()
    {
        // An unknown gender is dropped silently, unlike an unknown key, which is logged. Both
        // values end as null and null attributes are not written, hence the empty object.
        var attributes = ProfileAttributes.Parse("""{"gender":"other","first_name":null}""")!;

        Assert.Null(attributes.Gender);
        Assert.Null(attributes.FirstName);
        Assert.Empty(Capture.Lines);
        Assert.Equal("{}", attributes.ToString());
    }

    [Fact]
    public void ErrorData_ReadsAroundUnknownKeys_AndWarnsOfAnUnknownCategory()
    {
        // The nested "skip" value stands before category and message, so those two are read
        // correctly only if the reader consumes the whole value, inner array and object included.
        var error = ProfileErrorData.Parse("""{"code":404,"skip":{"a":[1,{"b":2}]},"category":"profile.elsewhere","message":"m"}""")!;

        Assert.Equal((404, ProfileServiceErrorCategory.Unknown, "m", (string?)null), (error.Code, error.Category, error.Message, error.Details));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message == "Unknown ProfileServiceErrorCategory type: profile.elsewhere");
        Assert.Throws<Wevra.Core.JsonUtil.ParseException>(() => ProfileErrorData.Parse("""{"code":"404"}"""));
    }

    /// <summary>
    /// PreconditionFailure has no service text, so its category key is left out, while a null
    /// details value is still written.
    /// </summary>
    [Theory]
    [InlineData(ProfileServiceErrorCategory.PreconditionFailure, """{"code":1,"message":"m","details":null}""")]
    [InlineData(ProfileServiceErrorCategory.NotFound, """{"code":1,"category":"profile.not_found","message":"m","details":null}""")]
    public void ErrorData_WritesTheCategoryText_OnlyWhenItHasOne(ProfileServiceErrorCategory category, string expected) =>
        Assert.Equal(expected, new ProfileErrorData(1, category, "m", null).ToString());

    [Fact]
    public void Parameters_WriteOnlyWhatIsSet()
    {
        // Attributes and Metadata start as empty objects and are written as such; setting them to
        // null is what removes their keys. A null name is left out.
        var given = new ProfileParameters { Name = "n", Attributes = null, Metadata = null };

        Assert.Equal("""{"attributes":{},"metadata":{}}""", new ProfileParameters().ToString());
        Assert.Equal("""{"profile_name":"n"}""", given.ToString());
    }

    [Fact]
    public void Builder_CopiesAProfile_IntoNewCollections()
    {
        var profile = ProfileRecord.Parse("""{"id":"3","profile_name":"n","attributes":{"age":4},"metadata":{"k":"v"}}""")!;
        // The builder must not share collections with its source. After the edits the parsed
        // profile still has age 4 and one metadata entry, while the built one has age 5 and two.
        var builder = new ProfileRecord.Builder(profile);
        builder.Metadata!["k2"] = 1;
        builder.Attributes!.Age = 5;

        var built = builder.Build();

        Assert.Equal((4, 1), (profile.Attributes!.Age, profile.Metadata!.Count));
        Assert.Equal((5, 2, new Pid(3)), (built.Attributes!.Age, built.Metadata!.Count, built.PlayerId));
    }
}
