/*
 * Holds the strings that name payload fields, along with a few action words, category names, a
 * call name and a default interval. A key's text is what counts outside the program, so a constant
 * may be renamed freely but a changed value alters the payload. Constants are copied into the
 * assemblies that use them, which must be rebuilt after a change. The lists at the end are
 * read-only wrappers, so callers cannot replace entries; in the two numbered ones, entry 0 ends in
 * 1, as in "string1".
 */
namespace Wevra.Wdk.Services.Track;

/// <summary>The vocabulary of track payloads: JSON keys and related strings.</summary>
public static class TrackServiceConstants
{
    public const string Key = "key";
    /// <summary>
    /// Has the same name as the Wid type. Inside this class the simple name means this string, as
    /// happens with Gender, GoodsType, GoodsSubtype, Provider and ClientId too.
    /// </summary>
    public const string Wid = "wid";
    public const string ClientDeviceTs = "clientDeviceTs";
    public const string SampleRate = "sampleRate";
    public const string SampleByUser = "sampleByUser";
    public const string ExternalSendId = "externalSendId";
    public const string Channel = "channel";
    public const string SendKey = "sendKey";
    public const string TargetGameId = "targetGameId";
    public const string TargetClientId = "targetClientId";
    public const string TargetSnid = "targetSnid";
    /// <summary>
    /// The singular and plural keys are distinct. CreateMessageClickTrack takes one target player,
    /// while the message, send-key and social calls take a list.
    /// </summary>
    public const string TargetPlayerId = "targetPlayerId";
    public const string TargetPlayerIds = "targetPlayerIds";
    public const string Action = "action";
    /// <summary>
    /// The constant says source but the text says "fromUid"; search for the text when tracing a
    /// payload back to the code.
    /// </summary>
    public const string SourceUID = "fromUid";
    public const string Metric = "metric";
    /// <summary>
    /// The plain "amount" is a key of its own, not another spelling of "amount1".
    /// </summary>
    public const string Amount = "amount";
    public const string Amount1 = "amount1";
    public const string Amount2 = "amount2";
    public const string Amount3 = "amount3";
    public const string Amount4 = "amount4";
    public const string TotalAmount = "totalAmount";
    public const string Status = "status";
    public const string Locale = "locale";
    public const string Logs = "logs";
    public const string OverrideSnid = "overrideSnid";
    /// <summary>
    /// Ends in "Sn", as do the send, target and from variants of this key, while keys such as
    /// "targetSnid" and "overrideSnid" end in "Snid". The two endings are not interchangeable.
    /// </summary>
    public const string PrimarySn = "primarySn";
    public const string PrimaryWid = "primaryWid";
    public const string AppId = "appId";
    public const string PlayerId = "playerId";
    public const string AppLoadId = "appLoadId";
    public const string Data = "data";
    public const string WtrackEvent = "wtrackEvent";
    public const string Index = "index";
    public const string Counter = "counter";
    /// <summary>
    /// First of five taxonomy keys, kingdom to genus. The five override keys below mirror them one
    /// to one, so "kingdom" pairs with "overrideKingdom"; a new level would need both.
    /// </summary>
    public const string Kingdom = "kingdom";
    public const string Phylum = "phylum";
    public const string Class = "class";
    public const string Family = "family";
    public const string Genus = "genus";
    public const string OverrideKingdom = "overrideKingdom";
    public const string OverridePhylum = "overridePhylum";
    public const string OverrideClass = "overrideClass";
    public const string OverrideFamily = "overrideFamily";
    public const string OverrideGenus = "overrideGenus";
    public const string Language = "language";
    public const string IsChanged = "isChanged";
    public const string NumFriends = "numFriends";
    /// <summary>
    /// Constants here spell UID, WID, ID and IP in capitals, but their texts use camel case, as in
    /// "friendUids".
    /// </summary>
    public const string FriendUIDs = "friendUids";
    public const string FriendWidList = "friendWidList";
    public const string ExperimentName = "experimentName";
    public const string FriendGameId = "friendGameId";
    public const string FriendPlayerIds = "friendPlayerIds";
    public const string Age = "age";
    public const string UserName = "userName";
    public const string FirstName = "firstName";
    public const string LastName = "lastName";
    public const string Gender = "gender";
    public const string Email = "email";
    public const string EmailStatus = "emailStatus";
    public const string Phone = "phone";
    /// <summary>
    /// The text is all lower case, "birthdate", although the constant has a capital D. JSON keys
    /// are case-sensitive, so the difference matters.
    /// </summary>
    public const string BirthDate = "birthdate";
    public const string City = "city";
    public const string State = "state";
    public const string Country = "country";
    public const string IP = "ip";
    public const string IPCountry = "ipCountry";
    public const string Zip = "zip";
    public const string Timezone = "timezone";
    public const string PictureUrl = "pictureUrl";
    public const string AgeMax = "ageMax";
    public const string AgeMin = "ageMin";
    public const string Education = "education";
    public const string SessionId = "sessionId";
    public const string AuthFlow = "authFlow";
    public const string AuthTime = "authTime";
    public const string SsoStatus = "ssoStatus";
    public const string ConnectedSnUid = "connectedSnUid";
    public const string ConnectedSnid = "connectedSnid";
    public const string ConnectedWid = "connectedWid";
    public const string IsActive = "isActive";
    public const string FromWid = "fromWid";
    public const string FromSnid = "fromSnid";
    public const string FromTs = "fromTs";
    public const string FromPlayerId = "fromPlayerId";
    public const string StartTs = "startTs";
    public const string EndTs = "endTs";
    public const string ActiveTime = "activeTime";
    /// <summary>
    /// Separate from the unnumbered "attribute" further down; both names are used as parameters of
    /// the factory's methods.
    /// </summary>
    public const string Attribute1 = "attribute1";
    public const string Milestone = "milestone";
    public const string FromClientID = "fromClientId";
    public const string TargetUID = "targetUid";
    public const string ToClientId = "toClientId";
    public const string ToGameId = "toGameId";
    public const string ToSnid = "toSnid";
    public const string ToWid = "toWid";
    public const string ToPlayerId = "toPlayerId";
    public const string SendPrimarySn = "sendPrimarySn";
    public const string SendPrimaryWid = "sendPrimaryWid";
    public const string TargetPrimarySn = "targetPrimarySn";
    public const string TargetPrimaryWid = "targetPrimaryWid";
    public const string OverrideFromSnid = "overrideFromSnid";
    public const string OverrideFromWid = "overrideFromWid";
    public const string OverrideAppId = "overrideAppId";
    /// <summary>
    /// The text does not follow the override pattern of its neighbours: it is "sendKeyOld", the
    /// same as the SendKeyOld constant. One JSON object therefore cannot hold distinct values for
    /// the two.
    /// </summary>
    public const string OverrideSendKey = "sendKeyOld";
    public const string OverrideChannel = "overrideChannel";
    public const string SetNewSendTime = "setNewSendTime";
    public const string OverrideFromClientId = "overrideFromClientId";
    public const string OverrideToGameId = "overrideToGameId";
    public const string OverrideToClientId = "overrideToClientId";
    public const string OverrideToSnid = "overrideToSnid";
    public const string OverrideToWid = "overrideToWid";
    public const string OverrideExternalSendId = "overrideExternalSendId";
    /// <summary>
    /// Five numbered keys, matching in count the abstractKey1 to abstractKey5 parameters of the
    /// message and click calls.
    /// </summary>
    public const string OverrideKey1 = "overrideKey1";
    public const string OverrideKey2 = "overrideKey2";
    public const string OverrideKey3 = "overrideKey3";
    public const string OverrideKey4 = "overrideKey4";
    public const string OverrideKey5 = "overrideKey5";
    public const string OverrideFromPlayerId = "overrideFromPlayerId";
    public const string OverrideTargetPlayerId = "overrideTargetPlayerId";
    public const string OverrideSendPlayerId = "overrideSendPlayerId";
    /// <summary>
    /// A list key; the single recipient has its own key, "toWid".
    /// </summary>
    public const string ToWIDList = "toWidList";
    public const string OverrideFromTime = "overrideFromTime";
    public const string FromPrimarySn = "fromPrimarySn";
    public const string FromPrimaryWid = "fromPrimaryWid";
    public const string SendPlayerId = "sendPlayerId";
    public const string ClickType1 = "clickType1";
    public const string ClickType2 = "clickType2";
    public const string ClickType3 = "clickType3";
    public const string ActionObject = "actionObject";
    public const string TargetWidList = "targetWidList";
    public const string PaidAmount = "paidAmount";
    public const string PaidBalance = "paidBalance";
    public const string FreeAmount = "freeAmount";
    public const string FreeBalance = "freeBalance";
    public const string ItemCode = "itemCode";
    /// <summary>
    /// Written with an underscore, unlike the camel-case keys around it. Making it uniform would
    /// change the payload.
    /// </summary>
    public const string ImageUrl = "image_url";
    public const string CurrencyFlow = "currencyFlow";
    public const string UseType = "useType";
    public const string GoodsName = "goodsName";
    public const string GoodsType = "goodsType";
    /// <summary>
    /// The text has a capital T, "goodsSubType", where the constant has a small one.
    /// </summary>
    public const string GoodsSubtype = "goodsSubType";
    public const string Currency1 = "currency1";
    public const string Currency2 = "currency2";
    public const string Currency3 = "currency3";
    public const string Currency4 = "currency4";
    /// <summary>
    /// Same text as Amount3, and the next constant repeats Amount4. A change to one of a pair has
    /// to be made to the other if they are to stay equal.
    /// </summary>
    public const string EconomyAmount3 = "amount3";
    public const string EconomyAmount4 = "amount4";
    public const string Provider = "provider";
    public const string TransId = "transId";
    public const string UserAgent = "userAgent";
    public const string Browser = "browser";
    public const string Version = "version";
    public const string Os = "os";
    public const string ClientId = "clientId";
    /// <summary>
    /// A word for an action, not the name of a field; the same goes for the three constants after
    /// it.
    /// </summary>
    public const string FriendActionAdd = "add";
    public const string FriendActionRemove = "remove";
    public const string PermissionActionGrant = "grant";
    public const string PermissionActionDeny = "deny";
    public const string Level = "level";
    public const string SendKeyOld = "sendKeyOld";
    public const string UID = "uid";
    public const string Attribute = "attribute";
    /// <summary>
    /// The encrypt-associate list at the end repeats "value" and "value4" as literals, so a new
    /// text for Value or Value4 must be entered there by hand.
    /// </summary>
    public const string Value = "value";
    public const string Value1 = "value1";
    public const string Value2 = "value2";
    public const string Value3 = "value3";
    public const string Value4 = "value4";
    /// <summary>
    /// A dotted call name, not a payload key.
    /// </summary>
    public const string CallLogSocialNetworkTransition = "track.logSocialNetworkTransition";
    public const string AnalyticsFlow = "analyticsFlow";
    public const string IsSandbox = "isSandbox";
    /// <summary>
    /// Names a category rather than a field. It differs from the next one only by "Temp", and the
    /// two must stay different to keep the categories apart.
    /// </summary>
    public const string WTRACK_SAVE_CATEGORY = "wtrackCallsToBeSavedOffline";
    public const string WTRACK_TEMP_SAVE_CATEGORY = "wtrackCallsToBeTempSavedOffline";
    /// <summary>
    /// Key for the list of field names in an encrypt-associate call; the last list in this class
    /// holds the names allowed in it.
    /// </summary>
    public const string EncryptFields = "encryptFields";

    /// <summary>
    /// In seconds. TrackSettings.Builder starts with the same 60 but writes it as its own literal,
    /// so changing this constant does not move that default.
    /// </summary>
    public const int TrackHeartbeatDefaultIntervalSecs = 60;

    /// <summary>Keys of the text values of a count-detail call.</summary>
    public static readonly IReadOnlyList<string> StringNames = Array.AsReadOnly(new[]
    {
        "string1", "string2", "string3", "string4", "string5", "string6", "string7", "string8",
    });

    /// <summary>Keys of the number values of a count-detail call.</summary>
    public static readonly IReadOnlyList<string> NumberNames = Array.AsReadOnly(new[]
    {
        "number1", "number2", "number3", "number4", "number5", "number6", "number7", "number8",
    });

    /// <summary>The names an encrypt-associate call may list; "phylum" is not among them.</summary>
    public static readonly IReadOnlyList<string> EncryptAssociateAllowedEncryptFields = Array.AsReadOnly(new[]
    {
        "value", "kingdom", "class", "family", "genus", "value4",
    });
}
