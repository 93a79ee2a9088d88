/*
 * Checks the settings builder and the small types around the authentication flow, without a
 * backend. Settings are built from callbacks or copied from other settings, and the results are
 * compared with the expected defaults, copies and refusals. A refused argument does not throw
 * here: it leaves a precondition line in the captured log and an object with its defaults or
 * nulls, so those tests read both. Tasks that should already be complete are opened with Done.
 */
using Wevra.Authentication;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using static Wevra.Tests.Tracking.TrackTasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

public sealed class AuthenticationFlowSettingsTests : LoggingTest
{
    [Fact]
    public void Build_AfterTheCallbacksBuilder_HasTheDefaults()
    {
        var callbacks = new AuthenticationFlowCallbacksNoOp();
        var settings = new AuthenticationFlowSettings.Builder(callbacks).Build();

        Assert.Same(callbacks, settings.AuthFlowCallbacks);
        Assert.Equal("en_US", settings.Locale);
        Assert.False(settings.DisableSso);
        Assert.Null(settings.CustomAttributes);
        // The default handler is called, not just checked for null, because its choice is what a
        // flow would act on.
        Assert.Equal(FrictionlessRecoveryChoice.RecoverOrCreateAttached, Done(settings.HandleFrictionlessRecovery!(new FrictionlessRecovery(AuthenticationMethod.Facebook))));
        // Two builders must give the same delegate object, so the default can be recognized by
        // reference.
        Assert.Same(settings.HandleFrictionlessRecovery, new AuthenticationFlowSettings.Builder(callbacks).Build().HandleFrictionlessRecovery);
    }

    [Fact]
    public void OlderCallbackType_IsWrappedInTheUpgrade_WhichReachesItsOwnOrTheDefaultConfirmation()
    {
        // The cast settles which of the builder's constructors is meant, the one for the older
        // type, which wraps the callbacks.
        var own = (AuthenticationFlowCallbacks)new OlderCallbacks(confirmsWithOptIn: true);
        var upgraded = new AuthenticationFlowSettings.Builder(own).Build().AuthFlowCallbacks;
        Assert.IsType<AuthenticationFlowCallbacksUpgrade>(upgraded);
        // An opt-in of true can come only from the callback's own override, so the wrapper passes
        // the call on.
        Assert.True(Done(upgraded!.OnConfirmCreateAccount("a@b.c", true)).OptIn);

        // This instance hands the question to its base class, which confirms the creation and
        // leaves the opt-in unanswered.
        var defaults = new AuthenticationFlowSettings.Builder((AuthenticationFlowCallbacks)new OlderCallbacks(confirmsWithOptIn: false)).Build().AuthFlowCallbacks!;
        var confirmation = Done(defaults.OnConfirmCreateAccount("a@b.c", true));
        Assert.True(confirmation.Confirmed);
        Assert.Null(confirmation.OptIn);
        // The older type below does not override this method, so the completed task comes from the
        // code it inherits or is wrapped in.
        Assert.True(defaults.OnVerificationLinkSent("a@b.c").IsCompletedSuccessfully);
    }

    [Fact]
    public void CopyingBuilder_CopiesEverything_ButGivenAnEmptyLocale_KeepsItsDefaultsWithoutCallbacks()
    {
        // Every value differs from its default, the handler by being null, so a value the copy
        // missed would show as its default.
        var source = new AuthenticationFlowSettings.Builder(new AuthenticationFlowCallbacksNoOp())
        {
            Locale = "fr_FR", DisableSso = true, CustomAttributes = new() { ["k"] = "v" }, HandleFrictionlessRecovery = null,
        }.Build();
        var copy = new AuthenticationFlowSettings.Builder(source).Build();
        Assert.Equal(("fr_FR", true, null), (copy.Locale, copy.DisableSso, copy.HandleFrictionlessRecovery));
        // The dictionary is shared and not cloned: a change through one settings object shows in
        // the other.
        Assert.Same(source.CustomAttributes, copy.CustomAttributes);
        Assert.Same(source.AuthFlowCallbacks, copy.AuthFlowCallbacks);

        // The builder takes the empty locale as it is; the refusal comes when the result is
        // copied. The copy then takes over nothing, so the callbacks are null as well.
        var emptyLocale = new AuthenticationFlowSettings.Builder(new AuthenticationFlowCallbacksNoOp()) { Locale = "" }.Build();
        var kept = new AuthenticationFlowSettings.Builder(emptyLocale).Build();
        Assert.Equal("en_US", kept.Locale);
        Assert.Null(kept.AuthFlowCallbacks);
        // The blank in front makes sure the line ends in the whole word and not in a longer name.
        Assert.Contains(PreconditionLines, l => l.EndsWith(" locale", StringComparison.Ordinal));

        // The cast gives the null a type, which the compiler needs to choose a constructor. Null
        // callbacks are allowed and stay null.
        Assert.Null(new AuthenticationFlowSettings.Builder((AuthenticationFlowCallbacksBase?)null).Build().AuthFlowCallbacks);
    }

    /// <summary>
    /// The second and third rows hold a usable address with something around it, a leading blank or
    /// a display name, and must fail all the same: the text has to be the address and nothing else.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData(" player@example.com", false)]
    [InlineData("Player <player@example.com>", false)]
    [InlineData("player.example.com", false)]
    [InlineData("player@", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsValidEmail_AcceptsOnlyOneBareAddress(string? text, bool valid) => Assert.Equal(valid, AuthenticationFlowUtils.IsValidEmail(text));

    [Fact]
    public void AdvertisementIdentifiers_AreAndroidIdThenAdvertisingId()
    {
        // Compared as a sequence, so the order of the keys counts too.
        Assert.Equal([AdvertisementIdentitifer.AndroidId, AdvertisementIdentitifer.GoogleAdvertisingId], AuthenticationFlowUtils.GetAdvertisementIdentitifers().Keys);
    }

    [Fact]
    public void LoginErrorInfo_TextEqualityAndHash()
    {
        // Missing credentials print as nothing after the colon, so the expected text ends in a
        // blank.
        Assert.Equal("LoginError: Preconditions, LoginCredentials: ", new LoginErrorInfo(LoginError.Preconditions, null).ToString());
        // Separate objects with the same content must be equal and share a hash, while a different
        // error must break the equality.
        Assert.Equal(new LoginErrorInfo(LoginError.Unknown, null), new LoginErrorInfo(LoginError.Unknown, null));
        Assert.Equal(new LoginErrorInfo(LoginError.Unknown, null).GetHashCode(), new LoginErrorInfo(LoginError.Unknown, null).GetHashCode());
        Assert.NotEqual(new LoginErrorInfo(LoginError.Unknown, null), new LoginErrorInfo(LoginError.NoConnection, null));
        // The text of an error may end up in a log, so the password in its credentials must not
        // show.
        Assert.DoesNotContain("pw", new LoginErrorInfo(LoginError.Unknown, new LoginCredentials(AuthenticationMethod.WevraEmailPassword, "a@b.c", "pw")).ToString());
    }

    [Fact]
    public void DoNothingCallbacks_CancelEveryPrompt_AndWarnOncePerCall()
    {
        var callbacks = new AuthenticationFlowCallbacksNoOp();
        // The submit function given here would succeed, so the error below can come only from the
        // prompt being canceled.
        var flow = new Authentication.Impl.WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified,
            new Authentication.Impl.AuthenticationFlowTracking(new Tracking.RecordingTrackService()), false,
            _ => Task.FromResult(Wevra.Core.Util.Result<AccountDetails, Wevra.Core.Util.Either<AttachConflict, LoginErrorInfo>>.Success(new AccountDetails())));
        callbacks.OnPromptUserAccountLogin(flow);
        Assert.Equal(LoginError.SecuringCanceledLogin, Done(flow.CompletionTask).ErrorValue.Match(_ => LoginError.Unknown, r => r.LoginError));
        // The challenge is refused with a canceled task, not with a choice, so a caller that
        // awaits it gets an exception.
        Assert.True(callbacks.OnHandleSecurityChallenge(null, null).IsCanceled);
        var confirmation = Done(callbacks.OnConfirmCreateAccount("a@b.c", true));
        Assert.Equal((false, (bool?)false), (confirmation.Confirmed, confirmation.OptIn));
        Assert.True(callbacks.OnVerificationLinkSent("a@b.c").IsCompletedSuccessfully);
        // One warning for each of the four callbacks called above: login prompt, challenge,
        // confirmation and link sent. Calling another one in this test changes the count.
        Assert.Equal(4, Capture.Lines.Count(l => l.Level == LogLevel.Warn && l.Message == AuthenticationFlowCallbacksNoOp.Warning));
    }

    [Fact]
    public void AttachConflict_NeedsCredentials()
    {
        // Without credentials the player id is dropped as well, although a valid one was passed;
        // the constructor logs the refusal and does not throw.
        var conflict = new AttachConflict(null, new Wdk.Services.Common.Pid(5));
        Assert.Null(conflict.LoginCredentials);
        Assert.Null(conflict.PlayerId);
        Assert.Contains(PreconditionLines, l => l.Contains("loginCredentials"));
    }

    /// <summary>
    /// Stands for callbacks written against the older base type. The prompts do nothing because the
    /// tests reach just the confirmation and the link notice.
    /// </summary>
    private sealed class OlderCallbacks : AuthenticationFlowCallbacks
    {
        private readonly bool _confirmsWithOptIn;

        public OlderCallbacks(bool confirmsWithOptIn)
        {
            _confirmsWithOptIn = confirmsWithOptIn;
        }

        public override void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow)
        {
        }

        public override Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo) =>
            Task.FromResult(SecurityMethodChoice.EmailAuth);

        public override void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow)
        {
        }

        public override void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow)
        {
        }

        /// <summary>
        /// With the flag the answer is recognizably its own; without it the inherited default
        /// answers, so one class covers both cases.
        /// </summary>
        public override Task<ConfirmCreateResult> OnConfirmCreateAccount(string? emailAddress, bool displayOptIn) =>
            _confirmsWithOptIn ? Task.FromResult(new ConfirmCreateResult(true, true)) : base.OnConfirmCreateAccount(emailAddress, displayOptIn);
    }
}
