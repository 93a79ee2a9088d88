/*
 * Pins the exact JSON members that the call factory's create methods write, and the inputs they
 * refuse. Two tables drive it: Golden pairs a factory call with its track type and full member
 * list, Refused pairs one with the text of the check that must be logged. Rows hold delegates, so
 * the factory runs inside the test, against a new JsonTrackCallFactory and with that test's log
 * lines. Accepted input must give a call and log no failed check; refused input must give null and
 * log one. A change in member order, null handling or number form shows up as a changed string.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>Golden member lists of the payloads, made through the JSON call factory at epoch second 1700000000.</summary>
public sealed class TrackPayloadTests : TrackingTest
{
    /// <summary>
    /// The time member as it appears when a call passes no time of its own. It has no commas around
    /// it, so rows add them where it stands first, last or in between. Rows that pass a time spell
    /// the member out, for example "clientDeviceTs":20 for the long install form. The factory is
    /// given no clock, so the time has to be fixed before the test body runs.
    /// </summary>
    private const string Now = "\"clientDeviceTs\":1700000000";
    /// <summary>
    /// Only the first of five levels is set, so it adds a single member and shows where the
    /// taxonomy lands in a payload. That member is "kingdom":"k" in most rows that use it, but
    /// "overrideKingdom":"k" in the long message and messageClick forms.
    /// </summary>
    private static readonly Taxonomy Kingdom = new("k", null, null, null, null);
    /// <summary>
    /// Exactly the longest education text that is accepted; the Refused table holds the
    /// neighbouring case of 46 characters.
    /// </summary>
    private static readonly string Education45 = new('e', 45);

    /// <summary>
    /// Columns are the label, the factory call, the track type and the member list. Some absent
    /// values are written as null, such as "value":null for a bare count, while others are left
    /// out, such as its attribute. The same kind of value can change form with its member: account
    /// 9 is the text "9" as connectedWid, but account 42 is the number 42 as wid. Times are cut to
    /// whole seconds, so 0.999 seconds after the epoch gives 0, where rounding would give 1. Empty
    /// and null taxonomy levels are skipped, leaving kingdom, class and genus in the full count
    /// row.
    /// </summary>
    public static TheoryData<string, Func<TrackCallFactoryBase, TrackCallBase?>, string, string> Golden => new()
    {
        { "count, nothing but the counter", f => f.CreateCountTrack("c"), "count", "\"counter\":\"c\"," + Now + ",\"value\":null" },
        {
            "count, the telling example", f => f.CreateCountTrack("device_model", 1, new Taxonomy("android", null, null, null, null)),
            "count", "\"counter\":\"device_model\"," + Now + ",\"value\":1,\"kingdom\":\"android\""
        },
        {
            "count, everything; empty levels skipped; the override time truncated",
            f => f.CreateCountTrack("c", 5, new Taxonomy("k", "", "cl", null, "g"), "attr", true, 0.5,
                new DateTime(1970, 1, 1, 0, 0, 0, 999, DateTimeKind.Utc), "app2"),
            "count", "\"counter\":\"c\",\"clientDeviceTs\":0,\"value\":5,\"attribute\":\"attr\",\"sampleByUser\":true," +
                     "\"sampleRate\":0.5,\"overrideAppId\":\"app2\",\"kingdom\":\"k\",\"class\":\"cl\",\"genus\":\"g\""
        },
        {
            "countDetail, eight strings", f => f.CreateCountDetailTrack(Enumerable.Range(1, 8).Select(i => "s" + i).ToList()),
            "countDetail", Now + "," + string.Join(",", Enumerable.Range(1, 8).Select(i => $"\"string{i}\":\"s{i}\""))
        },
        {
            "countDetail, strings then numbers after the sampling", f => f.CreateCountDetailTrack(new[] { "a", "b" }, new[] { 7 }, null, 0.25),
            "countDetail", Now + ",\"sampleRate\":0.25,\"string1\":\"a\",\"string2\":\"b\",\"number1\":7"
        },
        {
            "demographic, 45-character education; absent always-strings as null; ages as text; birthdate as a day",
            f => f.CreateDemographicTrack(20, "F", null, "u", Gender.Female, "e", "en", "tz", ageMax: 30,
                birthdate: new DateTime(1990, 5, 17, 23, 0, 0, DateTimeKind.Utc), education: Education45),
            "demographic", "\"age\":20,\"firstName\":\"F\",\"lastName\":null,\"userName\":\"u\",\"gender\":\"female\",\"email\":\"e\"," +
                           "\"locale\":\"en\",\"timezone\":\"tz\"," + Now + ",\"ageMax\":\"30\",\"education\":\"" + Education45 +
                           "\",\"birthdate\":\"1990-05-17\""
        },
        {
            "auth, sso status as text, connected account as text",
            f => f.CreateAuthTrack("flow", Utc(5), null, true, new Snuid("u1"), Snid.Facebook, new Wid(9), "s"),
            "auth", Now + ",\"authFlow\":\"flow\",\"authTime\":5,\"ssoStatus\":\"true\",\"connectedSnUid\":\"u1\",\"connectedSnid\":1," +
                    "\"connectedWid\":\"9\",\"sessionId\":\"s\""
        },
        {
            "associate, taxonomy after the time; override network as text, account as a number",
            f => f.CreateAssociateTrack("a", null, Kingdom, 2, null, "v4", null, Snid.Facebook, new Wid(42)),
            "associate", "\"attribute\":\"a\",\"value1\":null," + Now + ",\"kingdom\":\"k\",\"value2\":2,\"value4\":\"v4\"," +
                         "\"overrideSnid\":\"1\",\"wid\":42"
        },
        {
            "encryptAssociate, allowed fields", f => f.CreateEncryptAssociateTrack(new[] { "value4", "kingdom" }, "key", "val", wid: new Wid(3)),
            "encryptAssociate", "\"encryptFields\":[\"value4\",\"kingdom\"],\"key\":\"key\",\"value\":\"val\"," + Now + ",\"wid\":3"
        },
        {
            "appFriend, only player ids", f => f.CreateAppFriendTrack(AppFriendAction.Add, null, null, friendPlayerIds: new[] { new Pid(7) }),
            "appFriend", "\"action\":\"add\"," + Now + ",\"friendPlayerIds\":[\"7\"]"
        },
        {
            "socialNetworkTransition, prior network a number and prior account text, no taxonomy",
            f => f.CreateSocialNetworkTransitionTrack(Snid.Facebook, new Wid(77)),
            "socialNetworkTransition", Now + ",\"value2\":1,\"value3\":\"77\""
        },
        {
            "visit, long form: from-account as text, player id as text",
            f => f.CreateVisitTrack(true, Kingdom, "ch", new Wid(4), Snid.Facebook, Utc(10), 8, null, new Pid(6)),
            "visit", Now + ",\"channel\":\"ch\",\"isActive\":true,\"fromWid\":\"4\",\"fromSnid\":1,\"fromTs\":10,\"externalSendId\":8," +
                     "\"fromPlayerId\":\"6\",\"kingdom\":\"k\""
        },
        { "visitSendKey", f => f.CreateVisitSendKeyTrack("sk", false), "visitSendKey", Now + ",\"sendKey\":\"sk\",\"isActive\":false" },
        {
            "session", f => f.CreateSessionTrack(Utc(100), Utc(200), Utc(50), Kingdom, "a1"),
            "session", "\"startTs\":100,\"endTs\":200," + Now + ",\"attribute1\":\"a1\",\"activeTime\":50,\"kingdom\":\"k\""
        },
        { "install, the channel alone", f => f.CreateInstallTrack("c"), "install", "\"channel\":\"c\"," + Now },
        {
            "install, long form: override time and player id",
            f => f.CreateInstallTrack("c", "sk", Kingdom, 3, Utc(20), new Pid(5)),
            "install", "\"channel\":\"c\",\"clientDeviceTs\":20,\"kingdom\":\"k\",\"externalSendId\":3,\"sendKey\":\"sk\",\"fromPlayerId\":\"5\""
        },
        { "installSendKey", f => f.CreateInstallSendKeyTrack("sk", 2), "installSendKey", "\"sendKey\":\"sk\"," + Now + ",\"externalSendId\":2" },
        {
            "preInstall, long form", f => f.CreatePreInstallTrack(Kingdom, null, new Pid(5)),
            "preInstall", Now + ",\"fromPlayerId\":\"5\",\"kingdom\":\"k\""
        },
        { "preinstallSendkey", f => f.CreatePreinstallSendkeyTrack("sk"), "preinstallSendkey", "\"sendKey\":\"sk\"," + Now },
        { "uninstall", f => f.CreateUninstallTrack(), "uninstall", Now },
        { "milestone", f => f.CreateMilestoneTrack("m", null), "milestone", "\"milestone\":\"m\",\"value\":null," + Now },
        { "level", f => f.CreateLevelTrack(3), "level", "\"level\":3," + Now },
        { "perf", f => f.CreatePerfTrack(PerfMetric.Fps, 60, Kingdom), "perf", Now + ",\"metric\":\"fps\",\"value\":60,\"kingdom\":\"k\"" },
        {
            "language", f => f.CreateLanguageTrack("de", 1, null, null, true),
            "language", "\"language\":\"de\"," + Now + ",\"value1\":1,\"isChanged\":true"
        },
        {
            "numFriends", f => f.CreateNumFriendsTrack(NumFriendsMetric.NumSnFriends, 12, "exp"),
            "numFriends", "\"metric\":\"num_sn_friends\",\"numFriends\":12," + Now + ",\"experimentName\":\"exp\""
        },
        {
            "social, player ids and accounts of equal length",
            f => f.CreateSocialTrack("gift", new[] { new Wid(1) }, Kingdom, "obj", 2, null, null, null, ClientId.AndroidPhone, 5,
                Snid.Facebook, null, new[] { new Pid(9) }),
            "social", "\"action\":\"gift\"," + Now + ",\"amount\":2,\"actionObject\":\"obj\",\"targetClientId\":3,\"targetGameId\":5," +
                      "\"targetSnid\":1,\"targetPlayerIds\":[\"9\"],\"targetWidList\":[\"1\"],\"kingdom\":\"k\""
        },
        {
            "message, accounts only", f => f.CreateMessageTrack(new[] { new Wid(1), new Wid(2) }, "ch"),
            "message", "\"channel\":\"ch\"," + Now + ",\"toWidList\":[\"1\",\"2\"]"
        },
        {
            "message, an empty player id list is written as []; override levels last",
            f => f.CreateMessageTrack(new[] { new Wid(3) }, "ch", "sk", "o1", null, null, null, "o5", Utc(7), 4, Kingdom,
                ClientId.AndroidTablet, 6, Snid.Facebook, "sent", new Pid(2), new List<Pid>()),
            "message", "\"channel\":\"ch\",\"clientDeviceTs\":7,\"sendKey\":\"sk\",\"overrideKey1\":\"o1\",\"overrideKey5\":\"o5\"," +
                       "\"overrideExternalSendId\":4,\"overrideToClientId\":13,\"overrideToGameId\":6,\"overrideToSnid\":1," +
                       "\"status\":\"sent\",\"fromPlayerId\":\"2\",\"targetPlayerIds\":[],\"toWidList\":[\"3\"],\"overrideKingdom\":\"k\""
        },
        {
            "messageSendKey, long form", f => f.CreateMessageSendKeyTrack("sk", null, new[] { new Wid(1) }, null, new[] { new Pid(2) }),
            "messageSendKey", "\"sendKey\":\"sk\",\"status\":null," + Now + ",\"toWidList\":[\"1\"],\"targetPlayerIds\":[\"2\"]"
        },
        {
            "messageClickSendKey", f => f.CreateMessageClickSendKeyTrack("sk", "t1", null, "t3", Snid.Facebook, new Wid(8)),
            "messageClickSendKey", "\"sendKey\":\"sk\"," + Now + ",\"clickType1\":\"t1\",\"clickType3\":\"t3\",\"sendPrimarySn\":1,\"sendPrimaryWid\":8"
        },
        {
            "messageClick, long form",
            f => f.CreateMessageClickTrack("sk", "oc", null, "k2", null, null, null, "t1", null, null, Kingdom, 3, Snid.Facebook,
                new Wid(4), Snid.Wevra, new Wid(5), null, new Pid(6), new Pid(7)),
            "messageClick", Now + ",\"sendKey\":\"sk\",\"overrideChannel\":\"oc\",\"overrideKey2\":\"k2\",\"clickType1\":\"t1\"," +
                            "\"overrideExternalSendId\":3,\"overrideFromSnid\":1,\"overrideFromWid\":4,\"sendPrimarySn\":18," +
                            "\"sendPrimaryWid\":5,\"targetPlayerId\":\"6\",\"sendPlayerId\":\"7\",\"overrideKingdom\":\"k\""
        },
        {
            "goodsPurchase, subtype Null is the text \"null\"",
            f => f.CreateGoodsPurchaseTrack("g", GoodsType.Durable, GoodsSubtype.Null, Kingdom, 1.5, currency1: "gold",
                paidAmount: 2, itemCode: "i", imageUrl: "u"),
            "goodsPurchase", "\"goodsName\":\"g\",\"goodsType\":\"durable\",\"goodsSubType\":\"null\"," + Now + ",\"amount1\":1.5," +
                             "\"currency1\":\"gold\",\"paidAmount\":2,\"kingdom\":\"k\",\"itemCode\":\"i\",\"image_url\":\"u\""
        },
        {
            "goodsUse", f => f.CreateGoodsUseTrack("g", GoodsType.Consumable, GoodsSubtype.Perpetual, sampleRate: 0.1, useType: "eat"),
            "goodsUse", "\"goodsName\":\"g\",\"goodsType\":\"consumable\",\"goodsSubType\":\"perpetual\"," + Now +
                        ",\"sampleRate\":0.1,\"useType\":\"eat\""
        },
        {
            "economy, whole amounts widened to the writer's number form",
            f => f.CreateEconomyTrack(5, "gold", Kingdom, currencyFlow: "in", amount2: 3, totalAmount: 8),
            "economy", "\"amount1\":5,\"currency1\":\"gold\"," + Now + ",\"totalAmount\":8,\"currencyFlow\":\"in\",\"amount2\":3,\"kingdom\":\"k\""
        },
        {
            "payment, kingdom and phylum as plain members", f => f.CreatePaymentTrack(100, "USD", Provider.Android, kingdom: "k", amount2: 1),
            "payment", "\"amount1\":100,\"currency1\":\"USD\",\"provider\":\"android\"," + Now + ",\"kingdom\":\"k\",\"amount2\":1"
        },
        {
            "userAgent", f => f.CreateUserAgentTrack("ua", "b", null, "os"),
            "userAgent", "\"userAgent\":\"ua\"," + Now + ",\"browser\":\"b\",\"os\":\"os\""
        },
        {
            "a local date is converted to UTC first",
            f => f.CreateLevelTrack(1, DateTimeOffset.FromUnixTimeSeconds(1600000000).LocalDateTime),
            "level", "\"level\":1,\"clientDeviceTs\":1600000000"
        },
    };

    /// <summary>
    /// Runs once for each Golden row. The delegates take the factory's base type, so the rows
    /// describe calls without naming the JSON factory; the concrete one is chosen in the body. To
    /// cover a new create method or argument, add a row with its full member list, since no partial
    /// match is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Factory_WritesTheGoldenMemberList(string label, Func<TrackCallFactoryBase, TrackCallBase?> create, string type, string expected)
    {
        _ = label; // names the case in the test list
        // The delegate is invoked here, not when the table is built, so checks it logs belong to
        // this test. IsType demands exactly JsonTrackCall and fails on null, so a row that the
        // factory wrongly refuses stops at this line, before the text is compared.
        var call = Assert.IsType<JsonTrackCall>(create(new JsonTrackCallFactory()));

        // Compares the whole text, so member order, spacing and number form count too. A whole
        // amount must come out as 5 and not 5.0, while 1.5 keeps its fraction. The expected list
        // has no outer braces, because SerializeData returns only the inside of the object.
        Assert.Equal(expected, call.SerializeData());
        // The type is not part of the payload text, so it needs its own check. Case matters here:
        // the table has both "preInstall" and "preinstallSendkey".
        Assert.Equal(type, call.TrackType);
        // The tag is not visible in the payload either. These calls are ordinary ones, so none may
        // carry the heartbeat tag.
        Assert.Equal(TrackCallTag.None, call.Tag);
        // A call coming back does not prove that its input passed quietly, so the log is checked
        // as well: valid arguments, including the omitted optional ones, must not trip a
        // precondition.
        Assert.Empty(PreconditionLines);
    }

    /// <summary>
    /// Pairs a factory call with the text of the check it must fail; some texts are the condition
    /// itself, others a sentence. Limits are tested one step past the edge: nine values where eight
    /// are allowed, 46 characters where 45 are. Two empty friend lists are refused like two nulls,
    /// and lists of two and three entries fail on length. An empty player id list beside one
    /// account is accepted in the Golden message row, though, and written as []. For encryptFields,
    /// "phylum" is refused while "value4" and "kingdom" pass, and an empty list is refused too.
    /// </summary>
    public static TheoryData<Func<TrackCallFactoryBase, TrackCallBase?>, string> Refused => new()
    {
        { f => f.CreateCountTrack(""), "!string.IsNullOrEmpty(counter)" },
        { f => f.CreateCountDetailTrack(Enumerable.Repeat("s", 9).ToList()), "stringValues length should not exceed 8 if set" },
        { f => f.CreateCountDetailTrack(null, Enumerable.Repeat(1, 9).ToList()), "numberValues length should not exceed 8 if set" },
        { f => f.CreateDemographicTrack(1, "f", "l", "u", Gender.Male, "e", "en", "tz", education: new string('e', 46)), "education == null || education.Length <= 45" },
        { f => f.CreateEncryptAssociateTrack(new[] { "phylum" }, "k", "v"), "invalid encryptFields array" },
        { f => f.CreateEncryptAssociateTrack(new List<string>(), "k", "v"), "invalid encryptFields array" },
        { f => f.CreateEncryptAssociateTrack(new[] { "value" }, "", "v"), "!string.IsNullOrEmpty(key)" },
        { f => f.CreateAssociateTrack("", "v"), "!string.IsNullOrEmpty(attribute)" },
        { f => f.CreateAppFriendTrack(AppFriendAction.Add, null, new List<Wid>(), friendPlayerIds: new List<Pid>()), "friendWidList and friendPlayerIds cannot both be null" },
        { f => f.CreateAppFriendTrack(AppFriendAction.Add, null, new[] { new Wid(1), new Wid(2) }, friendPlayerIds: new[] { new Pid(1), new Pid(2), new Pid(3) }), "Length of friendWidList and friendPlayerIds arrays should be the same" },
        { f => f.CreateMessageSendKeyTrack("sk", "s", new[] { new Wid(1) }, null, new[] { new Pid(1), new Pid(2) }), "Length of Pid and Wid arrays should be the same" },
        { f => f.CreateMessageSendKeyTrack(null, "s"), "NotNullOrEmpty(sendKey)" },
        { f => f.CreateMessageTrack(new[] { new Wid(1) }, "ch", null, null, null, null, null, null, null, null, null, null, null, null, null, null, new[] { new Pid(1), new Pid(2) }), "Length of toWidList and targetPlayerIds arrays should be the same" },
        { f => f.CreateSocialTrack("", new[] { new Wid(1) }), "NotNullOrEmpty(action)" },
        { f => f.CreateSocialTrack("gift", null), "targetWidList and targetPlayerIds cannot both be null" },
        { f => f.CreateEconomyTrack(1, ""), "!string.IsNullOrEmpty(currency1)" },
        { f => f.CreatePaymentTrack(1, null, Provider.Att), "!string.IsNullOrEmpty(currency1)" },
        { f => f.CreateGoodsPurchaseTrack("", GoodsType.Durable, GoodsSubtype.Null), "!string.IsNullOrEmpty(goodsName)" },
        { f => f.CreateGoodsUseTrack(null, GoodsType.Durable, GoodsSubtype.Null), "!string.IsNullOrEmpty(goodsName)" },
        { f => f.CreateLanguageTrack(""), "!string.IsNullOrEmpty(language)" },
        { f => f.CreateMilestoneTrack(null, "v"), "!string.IsNullOrEmpty(milestone)" },
        { f => f.CreateInstallSendKeyTrack(""), "!string.IsNullOrEmpty(sendKey)" },
        { f => f.CreatePreinstallSendkeyTrack(null), "!string.IsNullOrEmpty(sendKey)" },
        { f => f.CreateMessageClickSendKeyTrack(""), "!string.IsNullOrEmpty(sendKey)" },
        { f => f.CreateUserAgentTrack(""), "!string.IsNullOrEmpty(userAgent)" },
    };

    /// <summary>
    /// Both halves of a refusal are needed: null alone would not say which rule stopped the call,
    /// and a logged check alone would not show that nothing was created. The factory must not
    /// throw, since the test catches nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Factory_RefusedCall_IsNothing_AfterTheLoggedCheck(Func<TrackCallFactoryBase, TrackCallBase?> create, string checkText)
    {
        // Has to come before the log check, because invoking the delegate is what writes the line
        // looked for next.
        Assert.Null(create(new JsonTrackCallFactory()));
        // The second argument puts the logged precondition lines into the failure message, so a
        // changed check text can be read straight from the test output.
        Assert.True(CheckFailed(checkText), string.Join("\n", PreconditionLines));
    }
}
