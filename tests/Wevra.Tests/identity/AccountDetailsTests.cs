/*
 * Checks how AccountDetails is built from service replies, written to and read from JSON, compared
 * and updated. The From overloads merge a reply with an optional existing record, and the tests
 * pin which parts come from which. Accounts come from AccountFixtures, and precondition failures
 * are read from the log lines that LoggingTest captures.
 */
using Wevra.Authentication;
using Wevra.Core.JsonUtil;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class AccountDetailsTests : LoggingTest
{
    [Fact]
    public void FromCreated_TakesInstallCredentialsFromTheReply_ElseTheExistingRecord_ElseAnEmptyOne()
    {
        var existing = AccountFixtures.Account(9, 100);
        existing.SetMetadata(new Dictionary<string, object?> { ["level"] = 3L });
        // The reply has no install credentials, which forces From to fall back on the existing
        // record or, without one, on an empty value.
        var reply = new AccountCreated(null, existing.GameAccount, existing.WisToken, null, null, VerificationMethod.Code);

        Assert.Same(existing.InstallCredentials, AccountDetails.From(reply, existing)!.InstallCredentials);
        // The same metadata object is carried over, not a copy.
        Assert.Same(existing.Metadata, AccountDetails.From(reply, existing)!.Metadata);
        var fresh = AccountDetails.From(reply, null)!;
        Assert.Equal(new InstallCredentials(0, ""), fresh.InstallCredentials);
        Assert.Empty(fresh.Metadata!);

        var withCredentials = new AccountCreated(new InstallCredentials(4, "s"), null, null, null, null, VerificationMethod.Code);
        Assert.Equal(4, AccountDetails.From(withCredentials, existing)!.InstallCredentials!.Identifier);
        // The cast is needed to choose an overload, as a bare null would fit several. A null reply
        // gives null even when a record exists.
        Assert.Null(AccountDetails.From((AccountCreated?)null, existing));
    }

    [Fact]
    public void FromUpdated_KeepsInstallAndMetadata_AndFromImpersonated_HoldsOnlyAccountAndToken()
    {
        var existing = AccountFixtures.Account(9, 100);
        var token = new WisToken("new", AccountFixtures.At(500), AccountFixtures.At(900), null);
        var updated = AccountDetails.From(new AccountUpdated(null, token, AccountFixtures.User(5001), null, null), existing)!;
        Assert.Same(existing.InstallCredentials, updated.InstallCredentials);
        Assert.Same(token, updated.WisToken);
        // An update needs a record to apply to, so without one the result is null; a creation
        // reply builds a fresh record instead.
        Assert.Null(AccountDetails.From(new AccountUpdated(), null));

        var impersonated = AccountDetails.From(new AccountImpersonated(existing.GameAccount, token))!;
        Assert.Equal(new InstallCredentials(0, ""), impersonated.InstallCredentials);
        Assert.Null(impersonated.UserAccount);
        // Impersonation leaves metadata null, whereas a record freshly made from a creation reply
        // has an empty one.
        Assert.Null(impersonated.Metadata);
    }

    [Fact]
    public void Json_RoundTripsEveryMember_AndTheTextFormLeavesSecretsOut()
    {
        var account = AccountFixtures.Account(3, 100, "session-secret");
        account.UserAccount = AccountFixtures.User(5001);
        account.SsoToken = AccountFixtures.Sso("sso-secret", 100);
        // The double 2.0 is written as 2, and the parsed account must still equal this one.
        account.SetMetadata(new Dictionary<string, object?> { ["a"] = "b", ["n"] = 2.0 });

        var json = account.ToJson().ToString();
        Assert.Equal(account, AccountDetails.Parse(new JsonReader(json, 0)));
        // ToJson keeps the secrets because the record must be restorable from it; ToString must
        // omit them, so the two forms are not interchangeable.
        Assert.Contains("session-secret", json);
        var text = account.ToString();
        foreach (var secret in new[] { "session-secret", "sso-secret", "install-secret" }) Assert.DoesNotContain(secret, text);
        Assert.Contains("\"metadata\":{\"a\":\"b\",\"n\":2}", text);
    }

    [Fact]
    public void Parse_WithoutMetadata_HasNone_AndNullMetadataReadsEmpty()
    {
        // A missing metadata key gives null, but a key with the value null gives an empty
        // dictionary.
        Assert.Null(AccountDetails.Parse(new JsonReader("{\"install_credentials\":{\"id\":\"1\"}}", 0))!.Metadata);
        Assert.Empty(AccountDetails.Parse(new JsonReader("{\"metadata\":null}", 0))!.Metadata!);
        Assert.Null(AccountDetails.Parse(new JsonReader("null", 0)));
    }

    [Fact]
    public void Equality_ComparesRecordsAndMetadataContents_AndEqualRecordsHashAlike()
    {
        var a = AccountFixtures.Account(3, 100);
        var b = AccountFixtures.Account(3, 100);
        a.SetMetadata(new Dictionary<string, object?> { ["x"] = 1L, ["y"] = null });
        // Same entries in another order, with a null value among them: neither may affect equality
        // or the hash code.
        b.SetMetadata(new Dictionary<string, object?> { ["y"] = null, ["x"] = 1L });

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.SetMetadata(new Dictionary<string, object?> { ["x"] = 2L, ["y"] = null });
        Assert.NotEqual(a, b);
        // Absent metadata differs from metadata with entries, and the comparison has to cope with
        // null on one side.
        b.Metadata = null;
        Assert.NotEqual(a, b);
        Assert.False(a.Equals((object)new DerivedDetails()));
    }

    [Fact]
    public void UpdateToken_AndSetMetadata_RefuseNull()
    {
        var account = AccountFixtures.Account(3, 100);
        var token = account.WisToken;
        account.UpdateToken(null);
        account.SetMetadata(null);
        Assert.Same(token, account.WisToken);
        Assert.Null(account.Metadata);
        // Each refused null logs one precondition line and throws nothing, and the earlier values
        // stay in place.
        Assert.Equal(2, PreconditionLines.Count());
        Assert.True(account.IsAnonymous);
    }

    private sealed class DerivedDetails : AccountDetails
    {
    }
}
