/*
 * Checks how typed tracking events turn into their wire form: an event name, a version and a run
 * of JSON entries. Each row of WireForms pairs an event with the exact text expected from
 * ToTrackEvent followed by SerializeData, so the order of entries and the treatment of unset
 * properties are part of the contract. Two further tests cover the time stamp added when an event
 * carries none, and the upper-casing of payment providers.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Metrics.WTrack;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Analytics.TypedEvents;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because one test replaces the static clock.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class WTrackEventWireTests
{
    /// <summary>
    /// Set on the rows so that conversion does not stamp the current time. The conversion test
    /// repeats the number as text, so both must change together.
    /// </summary>
    private const long Ts = 1700000000;

    /// <summary>
    /// Columns are the event, its name, its version and its entries without the closing time stamp.
    /// Role and rank are joined by a colon that stays when a side is missing, as in ":3" and
    /// "MEMBER:". An unset player id is written as "0". Some unset values appear as null, such as
    /// attribute, while others drop out, such as family and genus in the ban event. That event also
    /// sends "SYSTEM:4" although its role is "LEADER". Unset demographics are sent as empty text,
    /// zero and the default date.
    /// </summary>
    public static TheoryData<WTrackEvent, string, string, string> WireForms => new()
    {
        {
            new WTrackGuildCreateEvent { Id = 42, Role = "LEADER", Rank = 1, Environment = "production", InviteStatus = "open", ClientDeviceTs = Ts },
            "count.guilds_guild_create", "1.0.0",
            "\"counter\":\"game_client\",\"value\":42,\"kingdom\":\"create_guild\",\"phylum\":\"LEADER:1\",\"attribute\":\"production\",\"genus\":\"open\""
        },
        {
            new WTrackGuildMemberRoleEvent { Id = 1, Role = null, Rank = 3, Action = "add_role", TargetPlayer = new Pid(5), TargetPlayerRole = "MEMBER", ClientDeviceTs = Ts },
            "count.guilds_member_role", "1.0.0",
            "\"counter\":\"game_client\",\"value\":1,\"kingdom\":\"add_role\",\"phylum\":\":3\",\"attribute\":null,\"family\":\"5\",\"genus\":\"MEMBER:\""
        },
        {
            new WTrackGuildMemberRoleEvent { Id = 1, Role = "R", Rank = 0, Action = "x", TargetPlayerRole = "MEMBER", TargetPlayerRank = 2, ClientDeviceTs = Ts },
            "count.guilds_member_role", "1.0.0",
            "\"counter\":\"game_client\",\"value\":1,\"kingdom\":\"x\",\"phylum\":\"R:0\",\"attribute\":null,\"family\":\"0\",\"genus\":\"MEMBER:2\""
        },
        {
            new WTrackGuildPlayerSystemBanEvent { Id = 9, Role = "LEADER", Rank = 4, Action = "System_Ban", ClientDeviceTs = Ts },
            "count.guilds_player_system_ban", "1.0.0",
            "\"counter\":\"game_client\",\"value\":9,\"kingdom\":\"System_Ban\",\"phylum\":\"SYSTEM:4\",\"attribute\":null"
        },
        {
            new WTrackAdjustAttributionEvent { ClientDeviceTs = Ts },
            "count.adjust_attribution", "1.0.0", "\"counter\":\"adjust_id\",\"kingdom\":null"
        },
        {
            new WTrackInGameCurrencyAction { Currency = "gems", Action = "buy", PaidStartingBalance = 100, ClientDeviceTs = Ts },
            "economy.in_game_currency", "1.0.0", "\"currency1\":\"gems\",\"kingdom\":\"buy\",\"amount3\":\"100\""
        },
        {
            new WTrackScheduledNotificationAction { TemplateName = "t", SendKey = "", Status = "sent", ClientDeviceTs = Ts },
            "message.messaging_notification_scheduled", "1.0.0",
            "\"fromPlayerId\":\"0\",\"channel\":null,\"overrideFamily\":\":t\",\"overrideClass\":\":\",\"overrideGenus\":null,\"overrideKingdom\":\"scheduled\",\"status\":\"sent\""
        },
        {
            new WTrackPlayerGraphAction { Sender = new Pid(3), Recipients = [new Pid(7), new Pid(9)], Action = "created", ClientDeviceTs = Ts },
            "message.friend_list", "1.0.1",
            "\"fromPlayerId\":\"3\",\"targetPlayerIds\":[\"7\",\"9\"],\"overrideFamily\":\"created\",\"channel\":\"game_client\""
        },
        {
            new WTrackPlayerGraphAction { ClientDeviceTs = Ts },
            "message.friend_list", "1.0.1", "\"fromPlayerId\":\"0\",\"targetPlayerIds\":null,\"overrideFamily\":null,\"channel\":\"game_client\""
        },
        {
            new WTrackPlayerActiveEvent { Active = true, SNUId = "Facebook", ClientDeviceTs = Ts },
            "visit.player_active", "1.0.0", "\"SNUid\":\"Facebook\",\"isActive\":true"
        },
        {
            new WTrackInAppPurchaseEvent
            {
                // The provider is given in lower case and expected in upper case. Amounts stay
                // JSON numbers here, whereas the currency event above sends its balance as the
                // string "100".
                PaymentProvider = new PaymentProvider("google_play"), CurrencyPurchased = "gems", AmountPurchased = 50, IAPName = "pack", PackagePrice = 1.5,
                ProviderTransactionId = "tx", PaymentsReceiptId = 8, LocalCurrencyCode = "EUR", LocalAmount = 1.25, EstimatedUSDAmount = 1.4,
                Status = "ok", ClientDeviceTs = Ts,
            },
            "payment.payment_iap", "1.0.0",
            "\"provider\":\"GOOGLE_PLAY\",\"currency1\":\"gems\",\"amount1\":50,\"kingdom\":\"pack\",\"phylum\":1.5,\"transId\":\"tx\",\"receiptId\":8,"
            + "\"local_currency_code\":\"EUR\",\"local_amount\":1.25,\"amount2\":1.4,\"status\":\"ok\""
        },
        {
            new WTrackPlayerDemographicsData { SourceAppId = "A", SurfaceLocation = "s", SourceLocation = "internal", ClientDeviceTs = Ts },
            "demographic.player_demographics", "1.0.0",
            "\"firstName\":\"\",\"lastName\":\"\",\"age\":0,\"birthDate\":\"0001-01-01\",\"gender\":\"\",\"channel\":\"A_s_internal\""
        },
        {
            new WTrackInAppGiftingEvent { RelationshipType = "friend", Gift = "heart", Amount = 2, ClientDeviceTs = Ts },
            "social.gifts", "1.0.1", "\"action\":\"gift\",\"kingdom\":\"friend\",\"phylum\":\"heart\",\"amount\":2"
        },
        {
            new WTrackPlayerAuthEvent { ClientId = 3, Channel = "Facebook", ClientDeviceTs = Ts },
            "install.player_auth", "1.0.0", "\"clientId\":3,\"channel\":\"Facebook\""
        },
    };

    /// <summary>
    /// Compares whole strings, so a renamed, reordered or newly added entry fails the row even when
    /// the JSON would mean the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireForms))]
    public void Event_ConvertsToItsWireForm(WTrackEvent trackEvent, string name, string version, string entries)
    {
        var converted = trackEvent.ToTrackEvent()!;

        // The time stamp is expected as the last entry of each event, which is why the rows leave
        // it out.
        Assert.Equal((name, version), (converted.EventName, converted.EventVersion));
        Assert.Equal(entries + ",\"clientDeviceTs\":1700000000", converted.SerializeData());
    }

    /// <summary>
    /// ClientDeviceTs is left unset, so the conversion has to take the time from TimeUtil. Noon UTC
    /// on the fixed day is 1797595200 in Unix seconds.
    /// </summary>
    [Fact]
    public void Event_WithoutClientTime_IsStampedAtConversion()
    {
        TimeUtil.OverrideDateTimeUtc = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        try
        {
            var converted = new WTrackAdjustAttributionEvent { AdjustId = "adj" }.ToTrackEvent()!;

            Assert.Equal("\"counter\":\"adjust_id\",\"kingdom\":\"adj\",\"clientDeviceTs\":1797595200", converted.SerializeData());
        }
        finally
        {
            // The override is static and would freeze the time for later tests, so it is cleared
            // even when the assertion fails.
            TimeUtil.OverrideDateTimeUtc = null;
        }
    }

    /// <summary>
    /// Null stays null rather than turning into empty text or throwing. The predefined provider's
    /// ToString must give the same upper-case form.
    /// </summary>
    [Theory]
    [InlineData("google_play", "GOOGLE_PLAY")]
    [InlineData("Stripe", "STRIPE")]
    [InlineData(null, null)]
    public void PaymentProvider_IsUpperCased(string? text, string? provider)
    {
        Assert.Equal(provider, new PaymentProvider(text).Provider);
        Assert.Equal("PAYPAL_EXO", PaymentProvider.PAYPAL_EXO.ToString());
    }
}
