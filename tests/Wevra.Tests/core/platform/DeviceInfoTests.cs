/*
 * Tests the static DeviceInfo facade with a ScriptedDeviceInfo behind it, whose answers and
 * failures each test sets and whose reads it counts. A fact is read through DeviceInfo, then
 * checked by the value returned, the number of reads that reached the source and the lines in the
 * captured log. The facade is shared by the whole process, so both test classes join one xUnit
 * collection, install their source in the constructor and reset the facade in Dispose. The second
 * class puts DeviceInfoDefault behind the facade to pin its placeholder answers.
 */
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;
using FactPlatform = Wevra.Core.Platform.Platform;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly CapturedLog _log = new();
    private readonly ScriptedDeviceInfo _source = new();

    /// <summary>
    /// The log is cleared last because installing the source writes an "initialized as" line of its
    /// own. Left in place, it would be counted by tests that expect exactly one such line.
    /// </summary>
    public DeviceInfoTests()
    {
        DeviceInfo.OverrideIsTablet = null;
        DeviceInfo.InitializeWithCustomImplementation(_source);
        _log.Clear();
    }

    /// <summary>
    /// Override and source are both static, so leaving either behind would change the facts seen by
    /// the next test in the collection.
    /// </summary>
    public void Dispose()
    {
        DeviceInfo.OverrideIsTablet = null;
        DeviceInfo.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// Each row holds a fact's name, a getter and the reads expected after two calls: 1 when the
    /// first usable answer is kept, 2 when the source is asked each time. The getter is a delegate
    /// so that the property is read inside the test, after the constructor has installed the
    /// source. The name must match the one ScriptedDeviceInfo counts under.
    /// </summary>
    public static TheoryData<string, Func<object>, int> ReadsOverTwoCalls() => new()
    {
        { "PersistentDataPath", () => DeviceInfo.PersistentDataPath, 1 },
        { "DeviceUniqueIdentifier", () => DeviceInfo.DeviceUniqueIdentifier, 1 },
        { "CarrierName", () => DeviceInfo.CarrierName, 1 },
        { "AndroidId", () => DeviceInfo.AndroidId, 1 },
        { "OperatingSystem", () => DeviceInfo.OperatingSystem, 1 },
        { "Manufacturer", () => DeviceInfo.Manufacturer, 1 },
        { "DeviceModel", () => DeviceInfo.DeviceModel, 1 },
        { "FormFactor", () => DeviceInfo.FormFactor, 1 },
        { "ClientId", () => DeviceInfo.ClientId, 1 },
        { "Platform", () => DeviceInfo.Platform, 1 },
        { "DeviceMemoryMB", () => DeviceInfo.DeviceMemoryMB, 1 },
        { "ScreenWidth", () => DeviceInfo.ScreenWidth, 1 },
        { "ScreenHeight", () => DeviceInfo.ScreenHeight, 1 },
        { "ScreenDpi", () => DeviceInfo.ScreenDpi, 1 },
        { "ConnectionType", () => DeviceInfo.ConnectionType, 2 },
        { "LocaleCode", () => DeviceInfo.LocaleCode, 2 },
        { "TimeZone", () => DeviceInfo.TimeZone, 2 },
        { "GoogleAdvertisingId", () => DeviceInfo.GoogleAdvertisingId, 2 },
        { "DeviceName", () => DeviceInfo.DeviceName, 2 },
        { "AreRemoteNotificationsEnabled", () => DeviceInfo.AreRemoteNotificationsEnabled, 2 },
        { "AreNotificationsDisplayed", () => DeviceInfo.AreNotificationsDisplayed, 2 },
        { "IsAdTrackingEnabled", () => DeviceInfo.IsAdTrackingEnabled, 2 },
        { "CurrentMemoryMB", () => DeviceInfo.CurrentMemoryMB, 2 },
        { "RemainingMemoryMB", () => DeviceInfo.RemainingMemoryMB, 2 },
    };

    [Theory]
    [MemberData(nameof(ReadsOverTwoCalls))]
    public void UsableFacts_AreKeptOrReadAgain_ByTheirRule(string fact, Func<object> read, int expectedReads)
    {
        var first = read();
        // The second read happens inside this assertion, so the count below covers exactly two
        // calls.
        Assert.Equal(first, read());
        Assert.Equal(expectedReads, _source.Reads(fact));
    }

    /// <summary>
    /// Each row gives the value a caller receives when the source fails. Texts become "Unknown",
    /// except PersistentDataPath, which becomes empty; numbers become zero and enums their Unknown
    /// member. Zeros are written as 0 or 0.0 to match the property's type, since the test compares
    /// them as boxed objects.
    /// </summary>
    public static TheoryData<string, Func<object>, object> UnknownAnswers() => new()
    {
        { "PersistentDataPath", () => DeviceInfo.PersistentDataPath, "" },
        { "DeviceUniqueIdentifier", () => DeviceInfo.DeviceUniqueIdentifier, "Unknown" },
        { "CarrierName", () => DeviceInfo.CarrierName, "Unknown" },
        { "AndroidId", () => DeviceInfo.AndroidId, "Unknown" },
        { "OperatingSystem", () => DeviceInfo.OperatingSystem, "Unknown" },
        { "Manufacturer", () => DeviceInfo.Manufacturer, "Unknown" },
        { "DeviceModel", () => DeviceInfo.DeviceModel, "Unknown" },
        { "FormFactor", () => DeviceInfo.FormFactor, FormFactor.Unknown },
        { "ClientId", () => DeviceInfo.ClientId, ClientId.Unknown },
        { "Platform", () => DeviceInfo.Platform, FactPlatform.Unknown },
        { "DeviceMemoryMB", () => DeviceInfo.DeviceMemoryMB, 0.0 },
        { "ScreenWidth", () => DeviceInfo.ScreenWidth, 0 },
        { "ScreenHeight", () => DeviceInfo.ScreenHeight, 0 },
        { "ScreenDpi", () => DeviceInfo.ScreenDpi, 0.0 },
        { "ConnectionType", () => DeviceInfo.ConnectionType, "Unknown" },
        { "LocaleCode", () => DeviceInfo.LocaleCode, "Unknown" },
        { "TimeZone", () => DeviceInfo.TimeZone, "Unknown" },
        { "GoogleAdvertisingId", () => DeviceInfo.GoogleAdvertisingId, "Unknown" },
        { "DeviceName", () => DeviceInfo.DeviceName, "Unknown" },
        { "AreRemoteNotificationsEnabled", () => DeviceInfo.AreRemoteNotificationsEnabled, TriState.Unknown },
        { "AreNotificationsDisplayed", () => DeviceInfo.AreNotificationsDisplayed, TriState.Unknown },
        { "IsAdTrackingEnabled", () => DeviceInfo.IsAdTrackingEnabled, TriState.Unknown },
        { "CurrentMemoryMB", () => DeviceInfo.CurrentMemoryMB, 0.0 },
        { "RemainingMemoryMB", () => DeviceInfo.RemainingMemoryMB, 0.0 },
    };

    /// <summary>
    /// The exception must not reach the caller: the facade catches it, writes one Error line made
    /// of the source's name and the fact, attaches the exception and returns the fallback.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownAnswers))]
    public void AFactThatThrows_IsLoggedAsFailedAndAnsweredUnknown(string fact, Func<object> read, object expected)
    {
        _source.Throw(fact);
        Assert.Equal(expected, read());
        var line = _log.Single(LogLevel.Error, "Scripted." + fact + " failed.");
        Assert.IsType<InvalidOperationException>(line.Exception);
    }

    /// <summary>
    /// A null carrier name is answered "Unknown" but not kept, so the next call asks again.
    /// "Northwind" is then kept, and the later "Other" is never seen. That makes two reads for
    /// three calls.
    /// </summary>
    [Fact]
    public void CarrierName_None_IsUnknownAndAskedAgain_ThenATextIsKept()
    {
        _source.Answer("CarrierName", (object?)null);
        Assert.Equal("Unknown", DeviceInfo.CarrierName);
        _log.Single(LogLevel.Error, "Scripted.CarrierName returned null.");

        _source.Answer("CarrierName", "Northwind");
        Assert.Equal("Northwind", DeviceInfo.CarrierName);
        _source.Answer("CarrierName", "Other");
        Assert.Equal("Northwind", DeviceInfo.CarrierName);
        Assert.Equal(2, _source.Reads("CarrierName"));
        _log.Single(LogLevel.Trace, "Scripted.CarrierName Northwind cached.");
    }

    /// <summary>
    /// Unlike CarrierName, this fact keeps its fallback after a failure. The identifier stays the
    /// same for the life of the cache, even though the source could answer "late" by the second
    /// call.
    /// </summary>
    [Fact]
    public void DeviceUniqueIdentifier_ThatThrows_StaysUnknownWithoutAskingAgain()
    {
        _source.Throw("DeviceUniqueIdentifier");
        Assert.Equal("Unknown", DeviceInfo.DeviceUniqueIdentifier);
        _source.Answer("DeviceUniqueIdentifier", "late");
        Assert.Equal("Unknown", DeviceInfo.DeviceUniqueIdentifier);
        Assert.Equal(1, _source.Reads("DeviceUniqueIdentifier"));
    }

    /// <summary>
    /// Null and empty are treated alike: "Unknown" is stored after the first read. The second call
    /// therefore neither asks the source nor writes a second Error line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void DeviceUniqueIdentifier_NoneOrEmpty_IsKeptAsUnknown(string? answer)
    {
        _source.Answer("DeviceUniqueIdentifier", answer);
        Assert.Equal("Unknown", DeviceInfo.DeviceUniqueIdentifier);
        Assert.Equal("Unknown", DeviceInfo.DeviceUniqueIdentifier);
        _log.Single(LogLevel.Error, "Scripted.DeviceUniqueIdentifier returned null or empty value.");
        Assert.Equal(1, _source.Reads("DeviceUniqueIdentifier"));
    }

    /// <summary>
    /// Callers get the full identifier, while the log shows only its last four characters. Hyphens
    /// are masked too, so a 36-character identifier becomes 32 stars and four characters, and the
    /// 16-character AndroidId becomes 12 stars and "0718".
    /// </summary>
    [Fact]
    public void Identifiers_AreLoggedMasked()
    {
        Assert.Equal("0f9e8d7c-6b5a-4f3e-9d2c-1b0a9f8e7d6c", DeviceInfo.DeviceUniqueIdentifier);
        Assert.Equal("a1b2c3d4e5f60718", DeviceInfo.AndroidId);
        Assert.Equal("11111111-2222-3333-4444-555566667777", DeviceInfo.GoogleAdvertisingId);

        _log.Single(LogLevel.Trace, "Scripted.DeviceUniqueIdentifier " + new string('*', 32) + "7d6c cached.");
        _log.Single(LogLevel.Trace, "Scripted.AndroidId ************0718 cached.");
        _log.Single(LogLevel.Trace, "Scripted.GoogleAdvertisingId returned " + new string('*', 32) + "7777.");
        // One fragment from the middle of each identifier is searched for in the whole text of
        // each line, so a raw value leaking through some other message would also fail the test.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("6b5a") || l.Text.Contains("e5f6") || l.Text.Contains("5555"));
    }

    /// <summary>
    /// The override is consulted before the cache: true gives Tablet although Phone was already
    /// kept, and the source is not read for it. Setting it back to null does not bring the kept
    /// Phone back. The next call asks the source, which now says Tablet, and the read count goes
    /// from 1 to 2.
    /// </summary>
    [Fact]
    public void OverrideIsTablet_WinsOverACachedFormFactor_AndNoneAsksTheSourceAgain()
    {
        Assert.Equal(FormFactor.Phone, DeviceInfo.FormFactor);
        DeviceInfo.OverrideIsTablet = true;
        Assert.Equal(FormFactor.Tablet, DeviceInfo.FormFactor);
        Assert.Equal(1, _source.Reads("FormFactor"));
        _log.Single(LogLevel.Trace, "Scripted.OverrideIsTablet set to True.");

        DeviceInfo.OverrideIsTablet = false;
        Assert.Equal(FormFactor.Phone, DeviceInfo.FormFactor);
        DeviceInfo.OverrideIsTablet = null;
        _source.Answer("FormFactor", FormFactor.Tablet);
        Assert.Equal(FormFactor.Tablet, DeviceInfo.FormFactor);
        Assert.Equal(2, _source.Reads("FormFactor"));
    }

    /// <summary>
    /// NoValue is turned into Unknown, whose number is -1, and is not kept. The two assertions on
    /// ClientId are also the two calls, so there are two reads and two log lines.
    /// </summary>
    [Fact]
    public void ClientId_NoValue_IsUnknownAndAskedAgain()
    {
        _source.Answer("ClientId", ClientId.NoValue);
        Assert.Equal(ClientId.Unknown, DeviceInfo.ClientId);
        Assert.Equal(-1, (int)DeviceInfo.ClientId);
        Assert.Equal(2, _source.Reads("ClientId"));
        Assert.Equal(2, _log.Lines.Count(l => l.Message == "Scripted.ClientId returned no value."));
    }

    /// <summary>
    /// A negative width is answered as 0 and not kept, so the source gets another chance. Of the
    /// three calls, the first reads -5, the second reads 1080 and the third comes from the cache.
    /// </summary>
    [Fact]
    public void ScreenWidth_Negative_IsZeroAndAskedAgain_ThenAPositiveValueIsKept()
    {
        _source.Answer("ScreenWidth", -5);
        Assert.Equal(0, DeviceInfo.ScreenWidth);
        _log.Single(LogLevel.Error, "Scripted.ScreenWidth returned negative value.");

        _source.Answer("ScreenWidth", 1080);
        Assert.Equal(1080, DeviceInfo.ScreenWidth);
        Assert.Equal(1080, DeviceInfo.ScreenWidth);
        Assert.Equal(2, _source.Reads("ScreenWidth"));
        // One line for two calls that gave 1080 shows that an answer from the cache is not logged
        // again.
        _log.Single(LogLevel.Trace, "Scripted.ScreenWidth returned 1080.");
    }

    /// <summary>
    /// The zero given after a failure is not stored, so a density read too early does not stick.
    /// The first call fails, the second reads 440 and the third is answered from the cache, giving
    /// two reads.
    /// </summary>
    [Fact]
    public void ScreenDpi_IsKeptOnlyWhenReadWithoutError()
    {
        _source.Throw("ScreenDpi");
        Assert.Equal(0.0, DeviceInfo.ScreenDpi);
        _source.Answer("ScreenDpi", 440.0);
        Assert.Equal(440.0, DeviceInfo.ScreenDpi);
        Assert.Equal(440.0, DeviceInfo.ScreenDpi);
        Assert.Equal(2, _source.Reads("ScreenDpi"));
    }

    /// <summary>
    /// The value is cached as a float, but the call that reads it returns the source's double
    /// untouched. With 1234.56789 the first good call gives exactly that, and the next gives the
    /// nearest float, about 1234.56787. Callers comparing two readings for equality can therefore
    /// see a difference. The earlier -2.0 is answered as zero and not cached, hence two reads in
    /// all.
    /// </summary>
    [Fact]
    public void DeviceMemoryMB_FirstCallIsUnnarrowed_LaterCallsTheStoredFloat_NegativeIsReadAgain()
    {
        _source.Answer("DeviceMemoryMB", -2.0);
        Assert.Equal(0.0, DeviceInfo.DeviceMemoryMB);
        _log.Single(LogLevel.Error, "Scripted.DeviceMemoryMB returned negative value.");

        _source.Answer("DeviceMemoryMB", 1234.56789);
        Assert.Equal(1234.56789, DeviceInfo.DeviceMemoryMB);
        Assert.Equal((double)1234.56789f, DeviceInfo.DeviceMemoryMB);
        Assert.Equal(2, _source.Reads("DeviceMemoryMB"));
    }

    /// <summary>
    /// LocaleCode stands here for the texts that are read afresh on each call. An empty answer is
    /// replaced just like a null one, with the same Error line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void LiveText_NoneOrEmpty_IsUnknownWithAnErrorLine(string? answer)
    {
        _source.Answer("LocaleCode", answer);
        Assert.Equal("Unknown", DeviceInfo.LocaleCode);
        _log.Single(LogLevel.Error, "Scripted.LocaleCode returned null or empty value.");
    }

    /// <summary>
    /// The two memory facts differ on purpose in this check: a negative current value becomes zero
    /// with an Error line, while a negative remaining value reaches the caller unchanged. Code
    /// using RemainingMemoryMB must be ready for -1.
    /// </summary>
    [Fact]
    public void Memory_CurrentNegativeIsZero_RemainingPassesAsGiven()
    {
        _source.Answer("CurrentMemoryMB", -1.0).Answer("RemainingMemoryMB", -1.0);
        Assert.Equal(0.0, DeviceInfo.CurrentMemoryMB);
        Assert.Equal(-1.0, DeviceInfo.RemainingMemoryMB);
        _log.Single(LogLevel.Error, "Scripted.CurrentMemoryMB returned negative value.");
    }

    /// <summary>
    /// The call fills the cache for these five facts, so each has been read once before anyone asks
    /// for it. CarrierName stays at zero reads, which shows that facts outside the list still wait
    /// for their first use.
    /// </summary>
    [Fact]
    public void InitCachedValues_ReadsTheFiveMainThreadFacts()
    {
        DeviceInfo.InitCachedValues();
        foreach (var fact in new[] { "PersistentDataPath", "DeviceUniqueIdentifier", "ScreenWidth", "ScreenHeight", "ScreenDpi" })
        {
            Assert.Equal(1, _source.Reads(fact));
        }

        Assert.Equal(0, _source.Reads("CarrierName"));
        Assert.True(DeviceInfo.IsAuthoritativeThread);
    }

    /// <summary>
    /// "Carrier" is kept from the first source, so seeing "Other" proves that installing a new
    /// source empties the cache. Passing null changes nothing: the previous source stays in place
    /// and an Error line names the parameter.
    /// </summary>
    [Fact]
    public void InitializeWithCustomImplementation_ClearsTheCache_AndRefusesNone()
    {
        Assert.Equal("Carrier", DeviceInfo.CarrierName);
        var other = new ScriptedDeviceInfo().Answer("CarrierName", "Other");
        DeviceInfo.InitializeWithCustomImplementation(other);
        Assert.Equal("Other", DeviceInfo.CarrierName);
        _log.Single(LogLevel.Trace, "DeviceInfo instance initialized as: Scripted.");

        DeviceInfo.InitializeWithCustomImplementation(null);
        Assert.Same(other, DeviceInfo.BaseInstance);
        Assert.Contains(_log.At(LogLevel.Error), l => l.Message.Contains("newValue"));
    }

    /// <summary>
    /// Reset only drops the instance; the next access builds a new one and logs its full type name.
    /// The first access here goes through BaseInstance and the second through a fact, so both
    /// routes create it, giving two lines in all.
    /// </summary>
    [Fact]
    public void FirstUse_CreatesTheAndroidImplementationByName_AndResetMakesItAgain()
    {
        DeviceInfo.Reset();
        Assert.IsType<DeviceInfoEngineAndroid>(DeviceInfo.BaseInstance);
        _log.Single(LogLevel.Trace, "DeviceInfo instance created: Wevra.Core.Platform.DeviceInfoEngineAndroid.");

        DeviceInfo.Reset();
        _ = DeviceInfo.RemainingMemoryMB;
        Assert.Equal(2, _log.Lines.Count(l => l.Message == "DeviceInfo instance created: Wevra.Core.Platform.DeviceInfoEngineAndroid."));
    }

    /// <summary>
    /// A class name that cannot be resolved gives a working default instead of an exception. The
    /// two spaces in the expected message are part of the text and must match.
    /// </summary>
    [Fact]
    public void ReflectingAMissingClass_FallsBackToTheDefault()
    {
        Assert.IsType<DeviceInfoDefault>(DeviceInfo.ReflectPlatformDeviceInfo("Wevra.Core.Platform.NoSuchDeviceInfo"));
        _log.Single(LogLevel.Error, "Attempt to reflect Wevra.Core.Platform.NoSuchDeviceInfo failed.  Returning DeviceInfoDefault.");
    }
}

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class DeviceInfoDefaultTests : IDisposable
{
    /// <summary>
    /// Installing the default explicitly is needed because the facade would otherwise create the
    /// Android implementation on first use.
    /// </summary>
    public DeviceInfoDefaultTests() => DeviceInfo.InitializeWithCustomImplementation(new DeviceInfoDefault());

    public void Dispose()
    {
        DeviceInfo.OverrideIsTablet = null;
        DeviceInfo.Reset();
    }

    /// <summary>
    /// The default reports -1 for remaining memory and the facade passes it on, as it does for any
    /// source. The identifier is a GUID in its hyphenated form: 32 digits and 4 hyphens make 36
    /// characters.
    /// </summary>
    [Fact]
    public void Answers_ArePlaceholders_AndRemainingMemoryReachesTheCallerAsMinusOne()
    {
        Assert.Equal(-1.0, DeviceInfo.RemainingMemoryMB);
        Assert.Equal("", DeviceInfo.PersistentDataPath);
        Assert.Equal("Unknown", DeviceInfo.Manufacturer);
        Assert.Equal(FactPlatform.Unknown, DeviceInfo.Platform);
        Assert.Equal(FormFactor.Unknown, DeviceInfo.FormFactor);
        Assert.Equal(TriState.Unknown, DeviceInfo.IsAdTrackingEnabled);
        Assert.Equal(0, DeviceInfo.ScreenWidth);
        Assert.True(Guid.TryParse(DeviceInfo.DeviceUniqueIdentifier, out _));
        Assert.Equal(36, DeviceInfo.DeviceUniqueIdentifier.Length);
    }

    /// <summary>
    /// DeviceInfoDefault works out its ClientId from DeviceInfo.FormFactor, so the facade's
    /// override decides the result. New instances are asked directly, which keeps the facade's
    /// cached ClientId out of the check.
    /// </summary>
    [Fact]
    public void ClientId_FollowsTheFacadesFormFactor()
    {
        DeviceInfo.OverrideIsTablet = true;
        Assert.Equal(ClientId.AndroidTablet, new DeviceInfoDefault().ClientId);
        DeviceInfo.OverrideIsTablet = false;
        Assert.Equal(ClientId.AndroidPhone, new DeviceInfoDefault().ClientId);
    }

    /// <summary>
    /// Both cultures can be checked in one test only because LocaleCode is never cached; a kept
    /// "de-DE" would make the second block fail.
    /// </summary>
    [Fact]
    public void LocaleCode_IsTheCultureName_OrEnUsForTheInvariantCulture()
    {
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("de-DE", DeviceInfo.LocaleCode);
        }

        using (new CultureScope(""))
        {
            Assert.Equal("en-US", DeviceInfo.LocaleCode);
        }
    }
}
