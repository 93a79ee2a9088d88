/*
 * Checks a wrapper around an authentication flow that passes calls through and reports a
 * registration to the user acquisition tracker when an attach succeeds. Each test drives the
 * wrapper over two doubles: a scripted flow that records calls and supplies the tasks, and a
 * tracker that records the registrations. For callers the wrapper must be invisible, so results,
 * exceptions, cancellation and even task instances have to come back unchanged. Only the two
 * Attach overloads lead to a report.
 */
using Tavrel.Tests.Support;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Hublon.Core;
using Wevra.Metrics.UserAcquisition;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails,
    Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;

namespace Tavrel.Tests.Root;

[Collection(GameStateCollection.Name)]
public class AuthenticationFlowUserAcquisitionBridgeTests
{
    private readonly ScriptedFlow _flow = new();
    private readonly RegistrationRecorder _tracker = new();
    private readonly AuthenticationFlowUserAcquisitionBridge _bridge;

    public AuthenticationFlowUserAcquisitionBridgeTests()
    {
        _bridge = new AuthenticationFlowUserAcquisitionBridge(_flow, _tracker);
    }

    /// <summary>
    /// Each row pairs a call with the name that the scripted flow records for it. The casts on null
    /// choose between the Login overloads, and the differing names show that a call reached the
    /// matching overload and not a neighbour.
    /// </summary>
    public static TheoryData<string, Func<AuthenticationFlowBase, Task>> Forwarded => new()
    {
        { "Login(frictionless)", f => f.Login(true) },
        { "Login(account)", f => f.Login((AccountDetails?)null) },
        { "Login(method)", f => f.Login(AuthenticationMethod.Facebook, true) },
        { "Login(sso)", f => f.Login((SsoToken?)null, false) },
        { "Login(credentials)", f => f.Login((LoginCredentials?)null, true) },
        { "LoginNew", f => f.LoginNew(false) },
        { "LoginExisting", f => f.LoginExisting() },
        { "Impersonate", f => f.Impersonate(null) },
        { "UpdateEmail", f => f.UpdateEmail() },
        { "VerifyAccount", f => f.VerifyAccount() },
        { "Logout", f => f.Logout() },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Calls_ReachTheWrappedFlow_AndReturnItsTask_WithoutARegistration(string call, Func<AuthenticationFlowBase, Task> invoke)
    {
        // The task never completes, so it must not be awaited here. Comparing instances is enough,
        // and it also rules out a wrapper that awaits the inner task and returns a new one.
        var task = invoke(_bridge);

        Assert.Equal(call, Assert.Single(_flow.Calls));
        Assert.Same(_flow.Returned, task);
        Assert.Empty(_tracker.Registrations);
    }

    [Fact]
    public void Getters_AreTheWrappedFlows()
    {
        Assert.Same(_flow.LoginChannels, _bridge.LoginChannels);
        Assert.Same(_flow.Account, _bridge.Account);
    }

    /// <summary>
    /// One token can carry several methods, and each counts as a registration of its own. The
    /// caller must receive the very result object that the flow produced.
    /// </summary>
    [Fact]
    public async Task AttachWithAToken_ForTwoMethods_ReportsTwoRegistrations_AndHandsBackTheSameResult()
    {
        var success = AttachResult.Success(new AccountDetails());
        _flow.AttachOutcome = Task.FromResult(success);
        var token = new SsoToken("sso", DateTime.UtcNow, new HashSet<AuthenticationMethod> { AuthenticationMethod.Facebook, AuthenticationMethod.GooglePlayGames });

        var result = await _bridge.Attach(token);

        Assert.Same(success, result);
        // A hash set promises no order, so the recorded values are sorted before they are
        // compared. GooglePlayGames is reported as Snid.GoogleGames.
        Assert.Equal(new[] { Snid.Facebook, Snid.GoogleGames }, _tracker.Registrations.Order());
        Assert.Equal("Attach(sso)", Assert.Single(_flow.Calls));
    }

    [Fact]
    public async Task AttachWithAMethod_ReportsThatMethod()
    {
        _flow.AttachOutcome = Task.FromResult(AttachResult.Success(new AccountDetails()));

        await _bridge.Attach(AuthenticationMethod.WevraEmailPassword);

        // The email and password method maps to Snid.EmailLogin; with this overload the method
        // comes from the argument, as there is no token to read it from.
        Assert.Equal(new[] { Snid.EmailLogin }, _tracker.Registrations);
        Assert.Equal("Attach(method)", Assert.Single(_flow.Calls));
    }

    /// <summary>
    /// The task here completes normally and carries an error result, so the wrapper has to look
    /// inside the result; a finished task alone does not mean that the account was attached.
    /// </summary>
    [Fact]
    public async Task FailedAttach_ReportsNone_AndHandsBackTheFailure()
    {
        var failure = AttachResult.Error(new LoginErrorInfo(LoginError.AuthMethodAlreadyAttached, null));
        _flow.AttachOutcome = Task.FromResult(failure);

        var result = await _bridge.Attach(new SsoToken("sso", DateTime.UtcNow, new HashSet<AuthenticationMethod> { AuthenticationMethod.Facebook }));

        Assert.Same(failure, result);
        Assert.Empty(_tracker.Registrations);
    }

    [Fact]
    public async Task FaultedOrCancelledAttach_PassesOnAsItIs_WithoutAReport()
    {
        var fault = new InvalidOperationException("attach broke");
        // The outcome is read at the moment of the call, so it can be replaced between the two
        // calls while both tasks are held for the checks below.
        _flow.AttachOutcome = Task.FromException<AttachResult>(fault);
        var faulted = _bridge.Attach(AuthenticationMethod.Facebook);
        // Task.FromCanceled demands a token that is already cancelled and throws otherwise.
        _flow.AttachOutcome = Task.FromCanceled<AttachResult>(new CancellationToken(true));
        var cancelled = _bridge.Attach(AuthenticationMethod.Facebook);

        Assert.Same(fault, await Assert.ThrowsAsync<InvalidOperationException>(() => faulted));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        // The task must end as cancelled and not as faulted with a cancellation exception, since
        // callers may tell the two apart by its status.
        Assert.True(cancelled.IsCanceled);
        Assert.Empty(_tracker.Registrations);
    }

    /// <summary>
    /// A second disposal of the wrapper must not reach the flow again.
    /// </summary>
    [Fact]
    public void Dispose_DisposesTheWrappedFlowOnce()
    {
        _bridge.Dispose();
        _bridge.Dispose();

        Assert.Equal(1, _flow.Disposals);
    }

    /// <summary>
    /// Records the registrations instead of passing them on. The base gets an empty list of
    /// strategies, so there is nothing behind it to send to.
    /// </summary>
    private sealed class RegistrationRecorder : UATracker
    {
        public RegistrationRecorder()
            : base(null, Array.Empty<TrackerStrategyBase>())
        {
        }

        public List<Snid> Registrations { get; } = new();

        public override bool OnRegistration(Snid snid)
        {
            Registrations.Add(snid);
            return true;
        }
    }

    /// <summary>A flow that records each call by name and answers with a task that never completes, or the scripted attach.</summary>
    private sealed class ScriptedFlow : AuthenticationFlowBase
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Holds the task of the latest forwarded call, typed as plain Task so that one property
        /// fits every result type. The Attach overloads do not set it.
        /// </summary>
        public Task? Returned { get; private set; }

        /// <summary>
        /// A test must set this before it calls Attach; left null, Attach would return null instead
        /// of a task.
        /// </summary>
        public Task<AttachResult>? AttachOutcome { get; set; }

        public int Disposals { get; private set; }

        public override IReadOnlyList<LoginChannelBase> LoginChannels { get; } = new List<LoginChannelBase>();

        public override AccountDetails? Account { get; } = new();

        public override Task<Result<AccountDetails, LoginErrorInfo>> Login(bool frictionlessRecover) => Pending<Result<AccountDetails, LoginErrorInfo>>("Login(frictionless)");

        public override Task<Result<AccountDetails, LoginErrorInfo>> Login(AccountDetails? accountDetails) => Pending<Result<AccountDetails, LoginErrorInfo>>("Login(account)");

        public override Task<Result<AccountDetails, LoginErrorInfo>> Login(AuthenticationMethod authMethod, bool createGameAccountIfNotFound) =>
            Pending<Result<AccountDetails, LoginErrorInfo>>("Login(method)");

        public override Task<Result<AccountDetails, LoginErrorInfo>> Login(SsoToken? ssoToken, bool createGameAccountIfNotFound) =>
            Pending<Result<AccountDetails, LoginErrorInfo>>("Login(sso)");

        public override Task<Result<AccountDetails, LoginErrorInfo>> Login(LoginCredentials? loginCredentials, bool createGameAccountIfNotFound) =>
            Pending<Result<AccountDetails, LoginErrorInfo>>("Login(credentials)");

        public override Task<Result<AccountDetails, LoginErrorInfo>> LoginNew(bool frictionlessRecover) => Pending<Result<AccountDetails, LoginErrorInfo>>("LoginNew");

        public override Task<Result<AccountDetails, LoginErrorInfo>> LoginExisting() => Pending<Result<AccountDetails, LoginErrorInfo>>("LoginExisting");

        public override Task<AttachResult> Attach(AuthenticationMethod authMethod) => Scripted("Attach(method)");

        public override Task<AttachResult> Attach(SsoToken? ssoToken) => Scripted("Attach(sso)");

        public override Task<Result<AccountDetails, ImpersonateError>> Impersonate(AccountImpersonated? impersonated) =>
            Pending<Result<AccountDetails, ImpersonateError>>("Impersonate");

        public override Task<AttachResult> UpdateEmail() => Pending<AttachResult>("UpdateEmail");

        public override Task<Result<AccountDetails, VerifyErrorInfo>> VerifyAccount() => Pending<Result<AccountDetails, VerifyErrorInfo>>("VerifyAccount");

        public override Task<Result<LogoutError>> Logout() => Pending<Result<LogoutError>>("Logout");

        /// <summary>
        /// Counts each call it gets without a guard of its own, so a repeated disposal would show
        /// up as 2.
        /// </summary>
        protected override void Dispose(bool disposing) => Disposals++;

        private Task<T> Pending<T>(string call)
        {
            Calls.Add(call);
            // Nobody keeps the completion source, so this task stays pending for good. A test can
            // compare it but would hang if it awaited it.
            var task = new TaskCompletionSource<T>().Task;
            Returned = task;
            return task;
        }

        private Task<AttachResult> Scripted(string call)
        {
            Calls.Add(call);
            return AttachOutcome!;
        }
    }
}
