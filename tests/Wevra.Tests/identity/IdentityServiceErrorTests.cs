/*
 * Checks how IdentityServiceError is read from JSON and written back. Parse runs the reader over a
 * literal and the tests compare the resulting members, while Warnings picks out the log lines that
 * an unknown category leaves behind. Reading and writing are not mirror images: several server
 * names can lead to one category, but only one of them is written.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class IdentityServiceErrorTests : LoggingTest
{
    /// <summary>
    /// Starts a new reader at position 0 for each call, so no reading position carries over between
    /// cases.
    /// </summary>
    private static IdentityServiceError? Parse(string json) => IdentityServiceError.Parse(new JsonReader(json, 0));

    /// <summary>
    /// Evaluated anew at each use, so it has to be read after the parse whose warnings are wanted.
    /// </summary>
    private IEnumerable<string> Warnings => Capture.Lines.Where(l => l.Level == LogLevel.Warn).Select(l => l.Message);

    /// <summary>
    /// The lookup is case-sensitive: "wis.auth.SecurityChallenge" with a capital S is unknown and
    /// warned about. A null category is also Unknown, but silently. When the key is repeated the
    /// last value wins, so "nope" replaces the valid "wis.wua.exists".
    /// </summary>
    [Theory]
    [InlineData("""{"category":"wis.auth.securityChallenge"}""", IdentityServiceErrorCategory.SecurityChallenge, null)]
    [InlineData("""{"category":"d6.account.extLogin.attached.to.other.account"}""", IdentityServiceErrorCategory.ExtLoginAttachedToDifferentAccount, null)]
    [InlineData("""{"category":"wis.auth.SecurityChallenge"}""", IdentityServiceErrorCategory.Unknown, "Unknown IdentityServiceError type: wis.auth.SecurityChallenge")]
    [InlineData("""{"category":null}""", IdentityServiceErrorCategory.Unknown, null)]
    [InlineData("""{"category":"wis.wua.exists","category":"nope"}""", IdentityServiceErrorCategory.Unknown, "Unknown IdentityServiceError type: nope")]
    public void Category_IsLookedUpExactly(string json, IdentityServiceErrorCategory expected, string? warning)
    {
        Assert.Equal(expected, Parse(json)!.Category);
        Assert.Equal(warning is null ? [] : new[] { warning }, Warnings);
    }

    [Fact]
    public void AWholeErrorObject_ReadsEveryMember_AndSkipsOtherKeys()
    {
        var error = Parse("""{"extra":{"a":[1,2]},"code":403.9,"category":"wis.account.accountNotFound","message":"gone","detail":"text","more":null}""")!;

        // A fractional code is cut, not rounded: 403.9 gives 403.
        Assert.Equal(403, error.Code);
        Assert.Equal(IdentityServiceErrorCategory.NotFound, error.Category);
        Assert.Equal("gone", error.Message);
        Assert.Equal("text", error.Detail);
    }

    /// <summary>
    /// A string detail is stored unescaped, so the last case yields the JSON text that was inside
    /// the string. Objects, arrays and null are turned back into JSON text, which makes a null
    /// detail the four-letter string "null" and not a null reference.
    /// </summary>
    [Theory]
    [InlineData("""{"security_challenge_options":{"facebook":{"id":"f","label":"Facebook"}}}""",
        """{"security_challenge_options":{"facebook":{"id":"f","label":"Facebook"}}}""")]
    [InlineData("null", "null")]
    [InlineData("[1,true]", "[1,true]")]
    [InlineData("\"{\\\"game_account_id\\\":\\\"20000001000\\\"}\"", """{"game_account_id":"20000001000"}""")]
    public void Detail_KeepsTextAsIs_AndAnyOtherValueAsCompactJson(string detail, string expected)
    {
        Assert.Equal(expected, Parse("{\"detail\":" + detail + "}")!.Detail);
    }

    /// <summary>
    /// No conversion is attempted: a quoted number, a numeric category, an object as message or an
    /// array in place of the object all throw. The reply parser depends on that to report a parse
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"403"}""")]
    [InlineData("""{"category":5}""")]
    [InlineData("""{"message":{}}""")]
    [InlineData("[]")]
    public void WrongValueTypes_FailTheRead(string json)
    {
        Assert.ThrowsAny<Exception>(() => Parse(json));
    }

    [Fact]
    public void MissingSection_FailsTheRead_AndJsonNullGivesNoError()
    {
        // A null reader and a JSON null are different inputs: the first throws, the second returns
        // no error object.
        Assert.ThrowsAny<Exception>(() => IdentityServiceError.Parse(null));
        Assert.Null(Parse("null"));
    }

    /// <summary>
    /// The first category can be read from "d6.account.extLogin.attached.to.other.account" too, yet
    /// it is written under its "wis." name. NoConnection and PreconditionFailure have no server
    /// name and fall back to "unknown".
    /// </summary>
    [Theory]
    [InlineData(IdentityServiceErrorCategory.ExtLoginAttachedToDifferentAccount, "wis.account.extLoginAttachedToDifferentAccount")]
    [InlineData(IdentityServiceErrorCategory.AuthMethodAlreadyAttached, "wis.account.sameProviderExtLoginAlreadyAttached")]
    [InlineData(IdentityServiceErrorCategory.NoConnection, "unknown")]
    [InlineData(IdentityServiceErrorCategory.PreconditionFailure, "unknown")]
    public void ToJson_WritesTheFirstServerNameOfTheCategory(IdentityServiceErrorCategory category, string name)
    {
        var error = new IdentityServiceError(7, category, "m", null);

        // With two dollar signs only double braces interpolate, so the single braces are literal
        // JSON. The null detail is written out, not omitted.
        Assert.Equal($$"""{"code":7,"category":"{{name}}","message":"m","detail":null}""", error.ToJson().ToString());
        Assert.Equal(error.ToJson().ToString(), error.ToString());
    }
}
