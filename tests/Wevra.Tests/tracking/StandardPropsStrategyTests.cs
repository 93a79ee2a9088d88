/*
 * Checks which standard properties the three strategies write for a given session. Each test sets
 * the session on the shared client, runs a strategy through Written and compares the whole JSON
 * text, so property order and the choice between string and number count as well.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

public sealed class StandardPropsStrategyTests : TrackingTest
{
    private readonly SessionClient _client = new();

    /// <summary>
    /// This answer is the source of the clientId "13" in the expected texts.
    /// </summary>
    public StandardPropsStrategyTests() => Device.Answer(nameof(DeviceInfoBase.ClientId), Wevra.Core.Platform.ClientId.AndroidTablet);

    /// <summary>
    /// The object is opened and closed around the strategy's work, so one that writes nothing
    /// yields "{}". The strategy's return value is asserted on the way.
    /// </summary>
    private static string Written(StandardPropsStrategyBase strategy, bool writeOverrideSnid, bool writeWid, bool expected = true)
    {
        var request = new JsonFragment(false);
        request.ObjectBegin(0);
        Assert.Equal(expected, strategy.Write(request, writeOverrideSnid, writeWid));
        request.ObjectEnd();
        return request.ToString();
    }

    [Fact]
    public void Draft5_AlwaysOverridesWithTheOwnNetwork_WidFromThePlayerId_PrimaryWidFromTheAccount()
    {
        _client.CurrentSession = SessionClient.MakeSession(501, Snid.Facebook, playerId: 9001);

        // The account id 501 and player id 9001 differ on purpose: wid shows the player id and
        // primaryWid the account id. The session's network appears as primarySn 1, while
        // overrideSnid is 18.
        Assert.Equal("{\"overrideSnid\":\"18\",\"wid\":\"9001\",\"primarySn\":1,\"primaryWid\":501,\"clientId\":\"13\"}",
            Written(new Draft5StandardPropsStrategy(_client), true, true));
    }

    [Fact]
    public void Draft5_WithoutPlayerId_WritesTheAccountId_AndHonoursTheFlags()
    {
        _client.CurrentSession = SessionClient.MakeSession(501, Snid.GoogleGames);

        // With no player id, wid falls back to the account id 501. Turning writeWid off drops wid
        // alone; the primary pair stays.
        Assert.Equal("{\"wid\":\"501\",\"primarySn\":39,\"primaryWid\":501,\"clientId\":\"13\"}",
            Written(new Draft5StandardPropsStrategy(_client), false, true));
        Assert.Equal("{\"primarySn\":39,\"primaryWid\":501,\"clientId\":\"13\"}",
            Written(new Draft5StandardPropsStrategy(_client), false, false));
    }

    [Fact]
    public void Draft4AndWis_OverrideWithTheSessionsNetwork()
    {
        _client.CurrentSession = SessionClient.MakeSession(501, Snid.Facebook, playerId: 9001);

        Assert.Equal("{\"overrideSnid\":\"1\",\"wid\":\"9001\",\"clientId\":\"13\"}",
            Written(new Draft4StandardPropsStrategy(_client), true, true));
        // Same session and flags as above, but this strategy writes the player id under playerId
        // instead of wid.
        Assert.Equal("{\"overrideSnid\":\"1\",\"playerId\":\"9001\",\"clientId\":\"13\"}",
            Written(new WisStandardPropsStrategy(_client), true, true));
        Assert.Equal("{\"clientId\":\"13\"}", Written(new WisStandardPropsStrategy(_client), false, false));
    }

    [Fact]
    public void EveryStrategy_WithoutASession_WritesNothingAndFails()
    {
        var strategies = new StandardPropsStrategyBase[]
        {
            new Draft5StandardPropsStrategy(_client), new Draft4StandardPropsStrategy(_client), new WisStandardPropsStrategy(_client),
        };

        foreach (var strategy in strategies) Assert.Equal("{}", Written(strategy, true, true, expected: false));
        // Each of the three strategies logs one failed precondition naming the session.
        Assert.Equal(3, PreconditionLines.Count(l => l.EndsWith(" serviceClient.Session", StringComparison.Ordinal)));
    }
}
