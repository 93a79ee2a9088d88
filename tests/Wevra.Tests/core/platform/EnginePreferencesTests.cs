/*
 * Checks EnginePreferences against a real engine world that stores its data in a temporary folder.
 * Typed values go in through the wrapper and are read back either through it or straight from
 * World.Preferences, which shows the stored form. CapturedLog collects what the wrapper logs,
 * because bad text, bad keys and failed writes are reported there rather than thrown. The wrapper
 * under test holds no world of its own: the tests replace or dispose the world beneath it and go
 * on calling it.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;

namespace Wevra.Tests.Core.Platform;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class EnginePreferencesTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so log capture is already active when the engine
    /// world is made. Dispose goes the other way round, which keeps the teardown of the world
    /// inside the capture.
    /// </summary>
    private readonly CapturedLog _log = new();
    private readonly EngineScope _engine = new();
    private readonly EnginePreferences _prefs = new();

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(-5L, "-5")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void SetLong_StoresDecimalText_AndReadsBack(long value, string text)
    {
        // A long is kept as decimal text in the string store. The two extremes show that no digit
        // is lost, and the raw read with the default "none" would expose a value stored under
        // another type.
        _prefs.SetLong("k", value);
        Assert.Equal(text, _engine.World.Preferences.GetString("k", "none"));
        Assert.Equal(value, _prefs.GetLong("k", 0));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("9223372036854775808")]
    [InlineData("1.5")]
    public void GetLong_OfTextThatIsNoLong_LogsTheErrorAndGivesTheDefault(string text)
    {
        // The second row is long.MaxValue plus one, so it is well-formed but out of range. It must
        // still be reported with the FormatException prefix, like text that is no number at all,
        // and give the default 7.
        _prefs.SetString("k", text);
        Assert.Equal(7, _prefs.GetLong("k", 7));
        var line = Assert.Single(_log.At(LogLevel.Error));
        Assert.StartsWith("FormatException: ", line.Message);
        Assert.Contains(". Stack trace: ", line.Message);
    }

    [Fact]
    public void GetDouble_OfTextThatIsNoNumber_GivesTheDefaultSilently()
    {
        // Unlike GetLong, GetDouble treats unreadable text as a missing value: the caller gets the
        // default 1.5 and no error line is written.
        _prefs.SetString("k", "abc");
        Assert.Equal(1.5, _prefs.GetDouble("k", 1.5));
        Assert.Empty(_log.At(LogLevel.Error));
    }

    [Fact]
    public void MissingKey_GivesDefaultsWithoutALog()
    {
        Assert.Equal(3, _prefs.GetLong("absent", 3));
        Assert.Equal(2.5, _prefs.GetDouble("absent", 2.5));
        Assert.True(_prefs.GetBool("absent", true));
        Assert.Empty(_log.At(LogLevel.Error));
    }

    [Fact]
    public void Encodings_AreCultureFree_AndSurviveANewWorldOnTheSameFolder()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a culture-bound conversion would store 0.1 as
            // "0,1" and the raw read below would fail.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            _prefs.SetDouble("d", 0.1);
            _prefs.SetDouble("big", 1.5e300);
            _prefs.SetLong("l", -1234567890123L);
            _prefs.SetBool("b", true);
            _prefs.SetFloat("f", 2.5f);
            Assert.Equal("0.1", _engine.World.Preferences.GetString("d", ""));
            // A bool is stored as the integer 1. The default -1 differs from both stored forms, so
            // a missing key cannot pass for a value.
            Assert.Equal(1, _engine.World.Preferences.GetInt("b", -1));
            _prefs.Save();

            // Save has to come before this, since the new world starts from the folder and not
            // from the memory of the old one. Reading under a second comma culture then proves
            // that parsing ignores the culture just as writing does.
            _engine.Restart();
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var reopened = new EnginePreferences();
            Assert.Equal(0.1, reopened.GetDouble("d", 0));
            Assert.Equal(1.5e300, reopened.GetDouble("big", 0));
            Assert.Equal(-1234567890123L, reopened.GetLong("l", 0));
            Assert.True(reopened.GetBool("b", false));
            Assert.Equal(2.5f, reopened.GetFloat("f", 0));
        }
        finally
        {
            // The culture belongs to the thread, which the runner may reuse for other tests, so it
            // is put back even when an assertion fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void GetBool_IsAnyNonZeroInteger()
    {
        _prefs.SetInt("k", 5);
        // The default passed is the opposite of the expected answer both times, so a getter that
        // merely returned its default would fail.
        Assert.True(_prefs.GetBool("k", false));
        _prefs.SetInt("k", 0);
        Assert.False(_prefs.GetBool("k", true));
    }

    [Fact]
    public void Instances_ShareTheEngineStore()
    {
        _prefs.SetString("shared", "v");
        Assert.Equal("v", new EnginePreferences().GetString("shared"));
        Assert.True(new EnginePreferences().HasKey("shared"));
        new EnginePreferences().DeleteKey("shared");
        Assert.False(_prefs.HasKey("shared"));
    }

    [Fact]
    public void IsChanged_FollowsWritesAndSave()
    {
        // The flag is raised by a write or DeleteAll and lowered by a successful Save. DeleteAll
        // counts as a change because the emptied store still has to be written.
        Assert.False(_prefs.IsChanged);
        _prefs.SetInt("k", 1);
        Assert.True(_prefs.IsChanged);
        _prefs.Save();
        Assert.False(_prefs.IsChanged);
        _prefs.DeleteAll();
        Assert.True(_prefs.IsChanged);
        Assert.False(_prefs.HasKey("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void MissingOrEmptyKey_LogsTheFailedCheck_WritesNothing(string? key)
    {
        _prefs.SetInt(key!, 1);
        _prefs.DeleteKey(key!);
        Assert.False(_prefs.IsChanged);
        Assert.Equal(4, _prefs.GetInt(key!, 4));
        Assert.False(_prefs.HasKey(key!));
        // One line comes from each of SetInt, DeleteKey, GetInt and HasKey, which makes four.
        // Reading IsChanged takes no key and adds none.
        Assert.Equal(4, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("String is null or empty when it's supposed to be not null or empty.")));
    }

    [Fact]
    public void Save_ThatCannotWrite_LogsAndStaysChanged()
    {
        _prefs.SetInt("k", 1);
        // With a plain file at the folder's path nothing can be written below it. The flag must
        // then stay true, so that the unsaved values are still known to be pending.
        Directory.Delete(_engine.DataFolder, true);
        File.WriteAllText(_engine.DataFolder, "a file where the folder was");
        try
        {
            _prefs.Save();
            Assert.True(_prefs.IsChanged);
            Assert.Contains(_log.At(LogLevel.Error), l => l.Message == "Engine preferences could not be written.");
        }
        finally
        {
            // The folder is restored here because the world is still alive and is only torn down
            // later, in Dispose.
            File.Delete(_engine.DataFolder);
            Directory.CreateDirectory(_engine.DataFolder);
        }
    }

    [Fact]
    public void WithoutAnEngineWorld_GettersGiveDefaultsAndNothingThrows()
    {
        // EngineScope disposes the same world again at the end of the test, so EngineWorld.Dispose
        // has to tolerate a second call.
        _engine.World.Dispose();
        Assert.Equal(8, _prefs.GetInt("k", 8));
        _prefs.SetString("k", "v");
        _prefs.Save();
        // The write was dropped for lack of a store, so there is nothing pending to report.
        Assert.False(_prefs.IsChanged);
        Assert.Contains(_log.At(LogLevel.Error), l => l.Message.StartsWith("Engine preferences are not available"));
    }
}
