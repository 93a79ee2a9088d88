/*
 * Builds Config objects from LogConfig rules and asks GetAppenders for the mask of a logger name
 * and level, where a nonzero mask means some appender gets the line. Rules apply in list order: an
 * enabling rule sets the bits of its keys for its level and above, a disabling rule clears them
 * for its level and below. The last tests change the current configuration and watch
 * OnConfigChanged, through which a live Logger follows the change. Player id, current
 * configuration and appender keys are static state shared by the tests.
 */
using Wevra.Core.WLogger;
using LogConfig = Wevra.Core.WLogger.Config.LogConfig;

namespace Wevra.Tests.Core.Logging;

public sealed class ConfigRulesTests : LoggingTest
{
    private static readonly LogLevel[] AllLevels = Enum.GetValues<LogLevel>();

    [Theory]
    [InlineData(LogLevel.Debug, new[] { LogLevel.Info, LogLevel.Warn, LogLevel.Error })]
    [InlineData(LogLevel.Warn, new[] { LogLevel.Error })]
    public void LaterDisablingRule_OverridesEarlierEnablingRule(LogLevel disabledUpTo, LogLevel[] expectedOn)
    {
        var config = new Config(new[]
        {
            new LogConfig(true, LogLevel.Trace, ".*", new[] { CaptureKey }),
            new LogConfig(false, disabledUpTo, ".*", new[] { CaptureKey }),
        });

        // With Warn as the disabled level, the first rule sets the bit for all five levels and the
        // second clears it from Trace up to Warn, so only Error is left. AllLevels is in ascending
        // order, which the expected arrays must match.
        var on = AllLevels.Where(l => config.GetAppenders("Any.Logger", l) != 0);

        Assert.Equal(expectedOn, on);
    }

    [Fact]
    public void Mask_SetsTheBitOfEachKeyInRegistrationOrder()
    {
        Config.RegisterAppender("second", new CapturingAppender());
        // The rule names its keys in the reverse of their registration order, to show that the
        // bits come from the registry: 2 + 4 = 0b110.
        var config = new Config(new[] { new LogConfig(true, LogLevel.Info, ".*", new[] { "second", CaptureKey }) });

        // "console" holds bit 0 after the reset, "capture" bit 1, "second" bit 2.
        Assert.Equal(0b110u, config.GetAppenders("A", LogLevel.Info));
        Assert.Equal(0u, config.GetAppenders("A", LogLevel.Debug));
        // An empty or null logger name gets no appender, even though the pattern .* would match
        // empty text.
        Assert.Equal(0u, config.GetAppenders("", LogLevel.Error));
        Assert.Equal(0u, config.GetAppenders(null, LogLevel.Error));
    }

    [Theory]
    [InlineData("Wevra", "Wevra.Core.Json.JsonReader", true)]
    [InlineData("Core", "Wevra.Core.Json.JsonReader", true)]
    [InlineData("^Json", "Wevra.Core.Json.JsonReader", false)]
    [InlineData("wevra", "Wevra.Core.Json.JsonReader", false)]
    [InlineData("Reader$|Writer$", "Wevra.Core.Json.JsonWriter", true)]
    public void Pattern_IsSearchedAnywhereInTheName_CaseSensitive(string pattern, string loggerName, bool matches)
    {
        // The pattern is an unanchored regex search, so "Core" matches in the middle of the name,
        // while "^Json" fails because the name starts with "Wevra".
        var config = new Config(new[] { new LogConfig(true, LogLevel.Trace, pattern, new[] { CaptureKey }) });

        Assert.Equal(matches, config.GetAppenders(loggerName, LogLevel.Info) != 0);
    }

    [Fact]
    public void RuleWithPlayerIds_AppliesOnlyWhileThePlayerIdIsOneOfThem()
    {
        var config = new Config(new[] { new LogConfig(true, LogLevel.Trace, ".*", new[] { CaptureKey }, new HashSet<string> { "p1" }) });

        // With no id set, a rule that lists ids does not apply. The same config object is asked
        // each time, so the answer has to follow PlayerId and must not be kept from an earlier
        // call.
        Assert.Equal(0u, config.GetAppenders("A", LogLevel.Info));
        Config.PlayerId = "p2";
        Assert.Equal(0u, config.GetAppenders("A", LogLevel.Info));
        Config.PlayerId = "p1";
        Assert.NotEqual(0u, config.GetAppenders("A", LogLevel.Info));
        Assert.Equal("p1", Config.PlayerId);
    }

    [Fact]
    public void RuleKeys_AreComparedLowerCasedAndTrimmed()
    {
        var rule = new LogConfig(true, LogLevel.Trace, ".*", new[] { "  CAPture " });
        var config = new Config(new[] { rule });

        Assert.NotEqual(0u, config.GetAppenders("A", LogLevel.Trace));
        // The rule stores the normalised key, so the lookup compares it with registry keys in the
        // same form.
        Assert.Equal(new[] { CaptureKey }, rule.Appenders);
    }

    [Fact]
    public void SafeModeRuleWithBadPattern_BecomesTheMatchNothingRule()
    {
        // In safe mode the regex error is caught and the rule replaced by a disabled one without
        // keys. Its pattern excludes both whitespace and non-whitespace characters, so no
        // character can match it.
        var rule = new LogConfig(true, LogLevel.Trace, "([unclosed", new[] { CaptureKey }, null, safeMode: true);

        Assert.False(rule.Enable);
        Assert.Equal(@"[^\s\S]", rule.Pattern.ToString());
        Assert.Empty(rule.Appenders);
        Assert.Equal(0u, new Config(new[] { rule }).GetAppenders("A", LogLevel.Error));
    }

    [Fact]
    public void RuleWithoutSafeMode_FailsOnBadPattern()
    {
        // ThrowsAny is needed because Regex may throw a type derived from ArgumentException, which
        // Assert.Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => new LogConfig(true, LogLevel.Trace, "([unclosed", new[] { CaptureKey }));
    }

    [Fact]
    public void AddAndRemoveRule_RaiseTheChangeEventOnlyWhenTheListChanged()
    {
        var config = Config.Current;
        var rule = new LogConfig(false, LogLevel.Error, ".*", new[] { CaptureKey });
        var changes = 0;
        Action handler = () => changes++;
        Config.OnConfigChanged += handler;
        try
        {
            Assert.True(config.AddLogConfig(rule));
            Assert.False(config.AddLogConfig(rule));
            Assert.False(config.AddLogConfig(null));
            // The current configuration begins with one rule, so a single successful add makes
            // two. The repeated rule and null left the list alone.
            Assert.Equal(2, config.LogConfigs.Length);
            Assert.True(config.RemoveLogConfig(rule));
            Assert.False(config.RemoveLogConfig(rule));
        }
        finally
        {
            Config.OnConfigChanged -= handler;
        }

        // Five calls were made, but only the first add and the first remove changed the list.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void ThrowingChangeHandler_DoesNotStopTheHandlersAfterIt()
    {
        Action throwing = () => throw new InvalidOperationException();
        // A plain delegate call stops at the first handler that throws. Config has to guard each
        // handler separately, or loggers subscribed later would keep outdated masks.
        Config.OnConfigChanged += throwing;
        try
        {
            // Subscribed after the throwing handler, so it only follows the change if the raise goes on.
            using var logger = new Logger("Tests.AfterThrowing");
            Assert.True(logger.IsEnabled(LogLevel.Trace));

            // A configuration without rules sets no bits, so every level goes off once the logger
            // hears of the change. The exception must not leave this setter either, or the test
            // would end here.
            Config.Current = new Config(Array.Empty<LogConfig>());

            Assert.False(logger.IsEnabled(LogLevel.Trace));
            Assert.False(logger.IsEnabled(LogLevel.Error));
        }
        finally
        {
            Config.OnConfigChanged -= throwing;
        }
    }

    [Fact]
    public void WritingNone_BringsBackTheDefaultRuleOnNextRead()
    {
        // Null is not kept as the current value: the next read supplies a configuration with one
        // rule that enables Info and above for "console".
        Config.Current = null;

        var rule = Assert.Single(Config.Current.LogConfigs);
        Assert.True(rule.Enable);
        Assert.Equal(LogLevel.Info, rule.Level);
        Assert.Equal(new[] { "console" }, rule.Appenders);
    }
}
