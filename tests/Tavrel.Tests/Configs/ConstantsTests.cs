/*
 * Checks the game's constants and the loading of attribution settings from a JSON file. The
 * constants are static, so the version test puts back what it changes. For the settings, Write
 * puts a file into a new folder, AttributionSecrets.Load reads it, and the tests compare the
 * values and the log. A bad or missing value falls back to its placeholder with an error, and the
 * load itself doesn't throw.
 */
using Tavrel.Configs;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Configs;

public class ConstantsTests : GameTest
{
    [Fact]
    public void Version_StartsAt100_AndFollowsUpdateAppVersion()
    {
        Assert.Equal("1.0.0", GameConstants.Version);
        GameConstants.UpdateAppVersion("2.3.4");
        Assert.Equal("2.3.4", GameConstants.Version);
        // The version is static and would stay at 2.3.4 for later tests that expect 1.0.0.
        GameConstants.UpdateAppVersion("1.0.0");
        Assert.Equal(AppEnvironment.PRODUCTION, GameConstants.Environment);
        Assert.Equal("https://play.store.example/store/apps/details?id=" + GameConstants.Package, GameConstants.AndroidRatingURI);
        Assert.Equal(1, new AISettings().predictionAllowance);
    }

    [Fact]
    public void MilestoneEvents_PairNameAndLevel_AndThePackagedPlaceholdersHaveTheirForms()
    {
        Assert.Equal("Level60complete", GameConstants.AdjustConfig.Level60Complete);
        Assert.Equal("Level80complete", GameConstants.AdjustConfig.Level80Complete);
        // The tokens are checked for length and character set, not for a value, so replacing one
        // with another of the same form keeps the test passing.
        Assert.Matches("^[a-z0-9]{12}$", GameConstants.AdjustConfig.AppToken);
        Assert.Matches("^[a-z0-9]{6}$", GameConstants.AdjustConfig.Level100CompleteToken);
        Assert.Matches("^[a-z0-9]{6}$", GameConstants.AdjustConfig.RegistrationToken);
    }

    [Fact]
    public void Secrets_AreReadFromTheSettingsFile()
    {
        // The values differ from one another, so a setting read into the wrong place shows up in
        // the comparisons.
        var path = Write("""
            { "secretId": 11, "info1": 12, "info2": 13, "info3": 14, "info4": 15, "appToken": "abcdef123456",
              "eventTokens": { "deviceTracking": "aaaaa1", "appOpen": "aaaaa2", "ftueComplete": "aaaaa3", "gameUpdated": "aaaaa4",
                "purchase": "aaaaa5", "purchaseFailed": "aaaaa6", "purchaseUnknown": "aaaaa7", "purchaseNotVerified": "aaaaa8",
                "registration": "aaaaa9" },
              "milestoneTokens": { "10": "bbbbb1", "20": "bbbbb2", "30": "bbbbb3", "40": "bbbbb4", "50": "bbbbb5",
                "60": "bbbbb6", "80": "bbbbb8", "100": "bbbbb0" } }
            """);

        var secrets = AttributionSecrets.Load(path);

        // The order matters: secretId comes first, then info1 to info4.
        Assert.Equal(new long[] { 11, 12, 13, 14, 15 }, secrets.SecretParts);
        Assert.Equal("abcdef123456", secrets.AppToken);
        Assert.Equal("aaaaa9", secrets.Event("registration"));
        // Milestones are looked up by level number, although the JSON keys are text.
        Assert.Equal("bbbbb8", secrets.Milestone(80));
        Assert.Empty(Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void MalformedValues_KeepTheirPlaceholders_AndTheLogNamesOnlyTheSetting()
    {
        // Covers four cases at once: a number with a stray letter, a token in capitals and too
        // short, one valid event token, and settings that are absent.
        var path = Write("""{ "secretId": "12x", "info1": 2, "info2": 3, "info3": 4, "info4": 5, "appToken": "TOOSHORT", "eventTokens": { "appOpen": "zz9zz9" } }""");

        var secrets = AttributionSecrets.Load(path);

        // One malformed part becomes 0 on its own; the parts after it keep their values from the
        // file.
        Assert.Equal(0, secrets.SecretParts[0]);
        Assert.Equal(2, secrets.SecretParts[1]);
        Assert.Equal(AttributionSecrets.AppTokenPlaceholder, secrets.AppToken);
        Assert.Equal("zz9zz9", secrets.Event("appOpen"));
        Assert.Equal(AttributionSecrets.EventTokenPlaceholder, secrets.Event("purchase"));
        var errors = Log.Messages(LogLevel.Error).ToArray();
        Assert.Contains("Attribution setting secretId is missing or malformed; its placeholder is used.", errors);
        Assert.Contains("Attribution setting appToken is missing or malformed; its placeholder is used.", errors);
        // The log may name a setting but not quote its value, and that goes for the valid appOpen
        // token as well as the rejected ones.
        Assert.DoesNotContain(Log.All, l => l.Message.Contains("TOOSHORT") || l.Message.Contains("12x") || l.Message.Contains("zz9zz9"));
    }

    /// <summary>
    /// The cases are a file that doesn't exist, text that isn't JSON, and valid JSON whose root is
    /// an array where named settings are needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json {")]
    [InlineData("[1, 2]")]
    public void AMissingOrUnreadableFile_GivesPlaceholders_WithAnError(string? content)
    {
        // For null the path points into a fresh folder where nothing was written.
        var path = content is null ? Path.Combine(NewFolder(), "absent.json") : Write(content);

        var secrets = AttributionSecrets.Load(path);

        Assert.Equal(AttributionSecrets.AppTokenPlaceholder, secrets.AppToken);
        Assert.All(secrets.SecretParts, p => Assert.Equal(0, p));
        Assert.NotEmpty(Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A new folder for each call keeps the settings of one test away from another; the folder must
    /// exist already, because WriteAllText does not create it.
    /// </summary>
    private string Write(string content)
    {
        var path = Path.Combine(NewFolder(), "attribution.json");
        File.WriteAllText(path, content);
        return path;
    }
}
