/*
 * Covers the preconditions that ask a service client which kind of authorisation it has, and
 * whether a player or account id fits it. A `FakeClient` answers with fixed values and counts how
 * often its internal auth is read, which makes short-circuiting visible. Outcomes are compared
 * through `ErrorMessage`, where null means the check passed, or through the result's conversion to
 * bool. Failures are also logged, and the inherited log capture lets a test count them.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Core;

public sealed class ServiceClientPreconditionsTests : LoggingTest
{
    /// <summary>
    /// Each failure message starts with this prefix. When several failures are gathered it is
    /// repeated for each one.
    /// </summary>
    private const string Failed = "Precondition Failed! ";

    [Fact]
    public void HasUserAuthOfNone_FailsWithoutAsking()
    {
        // A null client fails with the same message as one lacking the auth, without a separate
        // not-null failure. `HasUserOrInternalAuth` differs: it reports the null client itself.
        var result = Preconditions.HasUserAuth(null);

        Assert.Equal(Failed + "serviceClient has user auth. ", result.ErrorMessage);
        Assert.Equal(Failed + "serviceClient has internal auth. ", Preconditions.HasInternalAuth(null).ErrorMessage);
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void HasUserAuthAndHasInternalAuth_FollowTheClient(bool user, bool @internal, bool userPasses, bool internalPasses)
    {
        var client = new FakeClient(user, @internal);

        // The cast turns the check's result into a plain bool, so that both sides of the
        // comparison have one type.
        Assert.Equal(userPasses, (bool)Preconditions.HasUserAuth(client));
        Assert.Equal(internalPasses, (bool)Preconditions.HasInternalAuth(client));
    }

    [Fact]
    public void HasUserOrInternalAuth_NullClient_FailsTheNotNullCheck()
    {
        var result = Preconditions.HasUserOrInternalAuth(null);

        Assert.Equal(Failed + Preconditions.notNullObjectDefaultMessage + " serviceClient", result.ErrorMessage);
    }

    [Fact]
    public void HasUserOrInternalAuth_AsksInternalOnlyWithoutUserAuth()
    {
        var user = new FakeClient(true, false);
        var neither = new FakeClient(false, false);

        Assert.True(Preconditions.HasUserOrInternalAuth(user));
        // User auth already settles the answer, so the internal property must not be read. This
        // matters because the base implementation logs an error when it is read.
        Assert.Equal(0, user.InternalAsks);
        var failed = Preconditions.HasUserOrInternalAuth(neither);
        Assert.Equal(Failed + Preconditions.trueDefaultMessage + " serviceClient has user or internal auth.", failed.ErrorMessage);
        Assert.Equal(1, neither.InternalAsks);
    }

    /// <summary>
    /// User auth requires the id to be absent and internal auth requires it to be present. With
    /// both, the two rules apply together and no id can satisfy them: null breaks the internal rule
    /// and 5 breaks the user rule. The last column is the expected message, null for a pass.
    /// </summary>
    public static TheoryData<bool, bool, Pid?, string?> PlayerIdCases => new()
    {
        { true, false, null, null },
        { true, false, new Pid(5), Failed + Preconditions.nullStructDefaultMessage + " " },
        { false, true, new Pid(5), null },
        { false, true, null, Failed + Preconditions.notNullStructDefaultMessage + " " },
        { true, true, null, Failed + Preconditions.notNullStructDefaultMessage + " " },
        { true, true, new Pid(5), Failed + Preconditions.nullStructDefaultMessage + " " },
    };

    [Theory]
    [MemberData(nameof(PlayerIdCases))]
    public void WithPlayerId_UserAuthForbidsAnId_InternalAuthNeedsOne(bool user, bool @internal, Pid? playerId, string? expected)
    {
        var result = Preconditions.HasUserOrInternalAuth(new FakeClient(user, @internal), playerId);

        Assert.Equal(expected, result.ErrorMessage);
    }

    [Fact]
    public void WithAccountId_NeitherAuth_FailsBeforeTheIdIsExamined()
    {
        var client = new FakeClient(false, false);

        // The cast selects the account id overload. Without either auth the check stops at the
        // first failure, so one line is logged and the id adds no second one.
        var result = Preconditions.HasUserOrInternalAuth(client, (Wid?)new Wid(3));

        Assert.Equal(Failed + Preconditions.trueDefaultMessage + " serviceClient has user or internal auth.", result.ErrorMessage);
        Assert.Single(PreconditionLines);
    }

    [Fact]
    public void WithAccountId_InternalAuthWithoutId_Fails()
    {
        var result = Preconditions.HasUserOrInternalAuth(new FakeClient(false, true), (Wid?)null);

        Assert.Equal(Failed + Preconditions.notNullStructDefaultMessage + " ", result.ErrorMessage);
    }

    [Fact]
    public void MultiPreconditions_GathersServiceClientChecks()
    {
        // Three checks run on one collector. The second passes and leaves no trace, and the other
        // two messages are joined with ";\n" in call order, so a failure does not stop the later
        // checks.
        var checks = new MultiPreconditions();

        checks.HasUserAuth(null);
        checks.HasInternalAuth(new FakeClient(false, true));
        // The typed null picks the player id overload. Because the client is null, only the client
        // is reported and the missing id is not.
        checks.HasUserOrInternalAuth(null, (Pid?)null);

        Assert.Equal(
            Failed + "serviceClient has user auth. ;\n" + Failed + Preconditions.notNullObjectDefaultMessage + " serviceClient",
            checks.ErrorMessage);
    }

    [Fact]
    public void BaseHasInternalAuth_LogsThatItMustBeOverridden()
    {
        // This client leaves `HasInternalAuth` to the base, which answers false and logs an error
        // under the base class's logger name, not the name of the concrete client.
        var client = new UserOnlyClient();

        Assert.False(client.HasInternalAuth);
        var line = Assert.Single(Capture.Lines);
        Assert.Equal("Override HasInternalAuth in implementation", line.Message);
        Assert.Equal(Wevra.Core.WLogger.LogLevel.Error, line.Level);
        Assert.Equal("Wevra.Wdk.Services.Common.ServiceClientBase", line.Name);
    }

    private sealed class FakeClient : StubServiceClient
    {
        private readonly bool _user;
        private readonly bool _internal;

        public FakeClient(bool user, bool @internal)
        {
            _user = user;
            _internal = @internal;
        }

        /// <summary>
        /// Counts getter reads, so a test must not read `HasInternalAuth` itself before checking
        /// this number.
        /// </summary>
        public int InternalAsks { get; private set; }

        public override bool HasUserAuth => _user;

        public override bool HasInternalAuth
        {
            get
            {
                InternalAsks++;
                return _internal;
            }
        }
    }

    /// <summary>
    /// Overrides only user auth. Adding a `HasInternalAuth` override here would defeat the test of
    /// the base behaviour.
    /// </summary>
    private sealed class UserOnlyClient : StubServiceClient
    {
        public override bool HasUserAuth => false;
    }
}
