/*
 * Checks the text forms of the compliance records and the portal link builder, without a client or
 * backend. JSON is compared as whole strings, so key order and the treatment of nulls are fixed
 * too.
 */
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Compliance;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Compliance;

public sealed class ComplianceRecordTests
{
    /// <summary>
    /// Unknown and Precondition have no server text, so their category key is left out altogether,
    /// whereas null details are still written as null.
    /// </summary>
    [Theory]
    [InlineData(ComplianceServiceErrorCategory.PlayerDeleted, """{"code":3,"category":"Compliance.Player.Deleted","message":"m","details":null}""")]
    [InlineData(ComplianceServiceErrorCategory.Unknown, """{"code":3,"message":"m","details":null}""")]
    [InlineData(ComplianceServiceErrorCategory.Precondition, """{"code":3,"message":"m","details":null}""")]
    public void ErrorData_WritesTheCategoryOnlyWhenItHasAText(ComplianceServiceErrorCategory category, string json)
    {
        var error = new ComplianceErrorData(3, category, "m", null);

        Assert.Equal(json, error.ToJson(false));
        Assert.Equal(json, error.ToString());
        Assert.Equal(new ComplianceErrorData(3, category, "m", null), error);
        Assert.NotEqual(new ComplianceErrorData(3, category, "m", "d"), error);
    }

    [Fact]
    public void PinReply_RoundTrips_ButItsTextFormLeavesThePinOut()
    {
        var reply = new PlayerGeneratePinResponse(5, new Pid(77), "123456");

        Assert.Equal("""{"app_id":5,"player_id":77,"pin":"123456"}""", reply.ToJson(false));
        Assert.Equal(reply, PlayerGeneratePinResponse.Parse(reply.ToJson(false)));
        // Code that needs the PIN in the text must call ToJson; ToString can be logged without
        // showing it.
        Assert.Equal("""{"app_id":5,"player_id":77}""", reply.ToString());
        Assert.Null(PlayerGeneratePinResponse.Parse("null"));
        // A negative player id is read as the default Pid instead of throwing, and a null PIN does
        // not stop the parse.
        Assert.Equal(default, PlayerGeneratePinResponse.Parse("""{"player_id":-4,"pin":null}""")!.PlayerId);
    }

    /// <summary>
    /// A leading slash on the path makes no difference, and a null path takes its separator with
    /// it, so no stray slash stands before the query.
    /// </summary>
    [Theory]
    [InlineData("privacy", "https://privacy.wevra.example/#/app/12/player/34/privacy?playerPin=999")]
    [InlineData("/privacy", "https://privacy.wevra.example/#/app/12/player/34/privacy?playerPin=999")]
    [InlineData(null, "https://privacy.wevra.example/#/app/12/player/34?playerPin=999")]
    public void PortalLink_PutsThePathBetweenThePlayerAndThePin(string? path, string link)
    {
        Assert.Equal(link, ComplianceUtils.PortalUrlAutoLogin("12", "34", "999", path));
        Assert.Equal(link, ComplianceUtils.PortalUrlAutoLogin(12, new Pid(34), "999", path));
    }
}
