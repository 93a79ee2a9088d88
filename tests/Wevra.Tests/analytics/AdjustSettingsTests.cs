/*
 * Checks how two holders of tracker settings, AdjustSettings with its builder and AdjustOptions,
 * store event tokens under event names. They differ on a repeated name: the builder lets the later
 * token win, while AdjustOptions keeps the first and logs an error. Both refuse the tracker's own
 * names as custom events, and both keep the app token out of their text form. xUnit creates the
 * class anew for each test, so each one reads a fresh log capture that Dispose releases.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.UserAcquisition;
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that share this collection
/// name do not overlap.
/// </summary>
[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class AdjustSettingsTests : IDisposable
{
    private readonly CapturedLog _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Builder_Defaults()
    {
        var settings = new AdjustSettings.Builder("apptoken0001").Build();

        Assert.Equal((false, true, false, 500, 0L, 0L), (settings.EventBufferingEnabled, settings.UsingPurchaseVerification,
            settings.SendInBackground, settings.MaxEventQueueSize, settings.SecretID, settings.Info4));
        Assert.Null(settings.AdjustWrapperOverride);
        Assert.Contains("Building the AdjustSettings", _log.Messages(LogLevel.Trace));
    }

    [Fact]
    public void TokenProperties_StoreUnderTheMemberName_ReplacingEarlierValues()
    {
        var builder = new AdjustSettings.Builder("apptoken0001") { PurchaseToken = "first" };
        builder.PurchaseToken = "second";
        builder.AddEvent("Custom", "c1");
        builder.AddEvent("Custom", "c2");
        // A null token still creates the entry: the name then counts as defined, yet its token
        // reads back as null.
        builder.AddEvent(TrackerEvent.LeveledUp, null);

        var settings = builder.Build();

        // The enum and the string lookups reach the same entry, because the PurchaseToken property
        // stores under "Purchase".
        Assert.Equal("second", settings.GetEventToken(TrackerEvent.Purchase));
        Assert.Equal("second", settings.GetEventToken("Purchase"));
        Assert.Equal("c2", settings.GetEventToken("Custom"));
        Assert.Null(settings.GetEventToken("LeveledUp"));
        Assert.True(settings.HasEventDefinition("LeveledUp"));
        Assert.False(settings.HasEventDefinition("TutorialComplete"));
    }

    /// <summary>
    /// The comparison with the predefined names respects case: "AppOpen" is refused, "appOpen" is
    /// stored as an ordinary custom event.
    /// </summary>
    [Theory]
    [InlineData("AppOpen", false)]
    [InlineData("PurchasePassed", true)]
    [InlineData("appOpen", true)]
    public void AddCustomEvent_RefusesTheTrackersOwnNames(string name, bool stored)
    {
        var builder = new AdjustSettings.Builder("apptoken0001");
        builder.AddCustomEvent(name, "tok");

        Assert.Equal(stored, builder.Build().HasEventDefinition(name));
        Assert.Equal(stored ? 0 : 1, _log.Messages(LogLevel.Error).Count(m =>
            m == "Event " + name + " conflicts with a predefined Tracker event. Please specify the event token for this event through the provided property."));
    }

    [Fact]
    public void Build_HandsOverTheSameMap()
    {
        var builder = new AdjustSettings.Builder("apptoken0001");
        var settings = builder.Build();

        // Added after Build and still visible through the settings, so builder and settings share
        // one map. Reusing a builder changes the settings it has already handed out.
        builder.AddCustomEvent("Later", "tok");

        Assert.Equal("tok", settings.GetEventToken("Later"));
    }

    [Fact]
    public void TextForm_ShowsNeitherTheAppTokenNorTheSecret()
    {
        // Each number repeats one digit, so the five-digit searches below also catch a secret that
        // is printed only in part.
        var text = new AdjustSettings.Builder("apptoken0001", 111111111, 222222222, 333333333, 444444444, 555555555).Build().ToString();

        Assert.DoesNotContain("apptoken0001", text);
        Assert.DoesNotContain("11111", text);
        Assert.DoesNotContain("55555", text);
        Assert.Contains("AppSecret set", text);
    }

    [Fact]
    public void Options_KeepTheFirstTokenOfAName()
    {
        var options = new AdjustOptions("apptoken0001") { PurchaseNotVerifiedToken = "pn1" };
        // PurchaseNotVerified and PurchaseNotVerifiedToken write to the same entry, so this second
        // write is dropped and "pn1" stays.
        options.PurchaseNotVerified = "pn2";
        // Two of these three calls are refused, the repeated "Custom" and the predefined
        // "GameUpdated", yet each returns the same instance, so a chain carries on past a refusal.
        var returned = options.AddCustomEvent("Custom", "c1").AddCustomEvent("Custom", "c2").AddCustomEvent("GameUpdated", "g");

        Assert.Same(options, returned);
        Assert.Equal("pn1", options.PurchaseNotVerifiedToken);
        Assert.Equal("c1", options.GetEventToken("Custom"));
        Assert.False(options.HasEventDefinition("GameUpdated"));
        Assert.Contains("Event \"PurchaseNotVerified\" has already been defined with token \"pn1\". Event tokens can only be set once. The event will keep its already configured definition.",
            _log.Messages(LogLevel.Error));
        Assert.Contains("Event \"GameUpdated\" conflicts with a predefined Tracker event. Please specify the event token for this event through the provided property.",
            _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Options_DeepClone_CopiesTheMap()
    {
        var options = new AdjustOptions("apptoken0001") { AppOpenToken = "a", SendInBackground = true };
        var clone = options.DeepClone();
        // Unlike Build, DeepClone gives the copy a map of its own, so this name must not appear in
        // the source options.
        clone.AddCustomEvent("OnlyInClone", "x");

        Assert.Equal(("apptoken0001", "a", true), (clone.AppToken, clone.AppOpenToken, clone.SendInBackground));
        Assert.False(options.HasEventDefinition("OnlyInClone"));
        Assert.DoesNotContain("apptoken0001", options.ToString());
    }
}
