/*
 * Checks how a Hublon root builds, skips, uses and disposes its authentication package. Switches
 * and settings are changed before Build, because the package and its flow are put together while
 * the root is constructed. The tests then read the root's getters, its log lines and, through
 * reflection, its private fields. Sign-in and logout are asynchronous, so frames are run until the
 * awaited result shows up.
 */
using System.Reflection;
using Platform.Attribution;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Root;

public class HublonAuthenticationTests : RootTest
{
    /// <summary>
    /// The message up to the checked object's name. The name is appended and the result compared
    /// with whole log lines, so the trailing space counts.
    /// </summary>
    private const string NullCheck = "Precondition Failed! Object is null when it's supposed to be not null. ";

    [Fact]
    public async Task GameSwitches_BuildThePackage_WhoseFlowIsTheBridge_SigningInAgainstTheBackend()
    {
        var root = Build(RuntimeEnvironment.UnitTest);

        var package = root.Authentication!;
        var flow = Assert.IsType<AuthenticationFlowUserAcquisitionBridge>(package.Flow);
        Assert.NotNull(package.AccountStore);
        Assert.NotNull(package.SsoTokenStore);
        Assert.NotNull(package.Tracking);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.StartsWith("Precondition Failed!", StringComparison.Ordinal));

        // The task is awaited only after it has completed, since nothing would run frames while
        // this method waited for it.
        var login = flow.Login(true);
        RunFramesUntil(() => login.IsCompleted);

        var account = (await login).SuccessValue;
        Assert.Same(account, flow.Account);
        Assert.Equal(account.GameAccount!.PlayerId, root.ServicesCommon!.Client!.Session!.PlayerId);
        Assert.Single(package.AccountStore!.GetAccounts()!);
    }

    [Fact]
    public void UserAcquisitionOff_LeavesTheKitsOwnFlow()
    {
        // IsType below asks for the exact type, so the bridge would fail there even if it derived
        // from AuthenticationFlow.
        FeaturesEnabledSwitch.UserAcquisitionEnabled = false;

        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.IsType<AuthenticationFlow>(root.Authentication!.Flow);
    }

    /// <summary>
    /// Each row pairs what is taken away with the names whose checks must then fail. With
    /// CommonEnabled off, six names are expected from a single Build, so checking has to go on
    /// after the first failure.
    /// </summary>
    public static TheoryData<string, string[]> FailedChecks => new()
    {
        { "flow settings", new[] { "settings.AuthenticationFlow" } },
        { nameof(FeaturesEnabledSwitch.TrackEnabled), new[] { "trackPackage", "Track" } },
        { nameof(FeaturesEnabledSwitch.IdentityEnabled), new[] { "identityPackage" } },
        { nameof(FeaturesEnabledSwitch.MessagingEnabled), new[] { "messaging" } },
        { nameof(FeaturesEnabledSwitch.CommonEnabled), new[] { "trackPackage", "identityPackage", "messaging", "Track", "common.ServicesCommon", "common.Preferences" } },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void EachFailedCheck_IsLoggedByName_AndThePackageSkipped(string missing, string[] names)
    {
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        // Apart from the flow settings, the row's key is the name of a static switch field, found
        // by reflection; an unknown name would throw here.
        if (missing == "flow settings") builder.AuthenticationFlow = null;
        else typeof(FeaturesEnabledSwitch).GetField(missing)!.SetValue(null, false);

        var root = Build(builder.Build());

        Assert.Null(root.Authentication);
        Assert.Null(Field(root, "externalAuthenticationChannels"));
        var errors = Lines(LogLevel.Error).ToList();
        Assert.All(names, name => Assert.Contains(NullCheck + name, errors));
        // Without this line, building did not go on to the Facebook part after the failed check.
        Assert.DoesNotContain("HublonAuthenticationFacebook disabled", RootInfo);
    }

    [Fact]
    public void AuthenticationOff_IsSkippedWithItsMessage()
    {
        FeaturesEnabledSwitch.AuthenticationEnabled = false;

        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.Contains("HublonAuthentication disabled", RootInfo);
        Assert.Null(root.Authentication);
    }

    [Fact]
    public void FirstSignIn_RaisesTheAcquiredSessionDelegate_AfterTheAttributionSessionStarts()
    {
        // StartCount is read at the moment the delegate runs. A recorded 1 proves the attribution
        // session had started by then, while 0 would mean the delegate came first; reading the
        // count afterwards could not tell the two apart.
        var raised = new List<(object? Sender, Snid Snid, int AttributionStarts)>();
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.AcquiredSessionDelegate = (sender, e) => raised.Add((sender, e.SessionSnid, AttributionSdk.StartCount));
        var root = Build(builder.Build());

        SignIn(root);
        RunFramesUntil(() => raised.Count > 0, 200);

        var (sender, snid, starts) = Assert.Single(raised);
        Assert.Same(root, sender);
        Assert.Equal(Snid.WisGameAccount, snid);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void AcquiredSession_OnADisposedRoot_OnlyWarns()
    {
        var raised = 0;
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.AcquiredSessionDelegate = (_, _) => raised++;
        var root = Build(builder.Build());
        root.Dispose();

        // Called directly to imitate a callback that arrives after disposal. Dispose also clears
        // the delegate, so the zero count alone would not show that the disposed root was noticed;
        // the warning does.
        typeof(Hublon).GetMethod("RaiseAcquiredSession", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(root, null);

        Assert.Equal(0, raised);
        Assert.Contains("Received Task callback but owner Hublon.AuthenticationImplementation class has been disposed. Ignoring body invocation", Lines(LogLevel.Warn));
    }

    [Fact]
    public async Task AccountDeleted_LogsThePlayerOut()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        var flow = root.Authentication!.Flow!;
        var login = flow.Login(true);
        RunFramesUntil(() => login.IsCompleted);
        Assert.True((await login).IsSuccessful);

        typeof(Hublon).GetMethod("LogoutAfterAccountDeleted", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(root, null);
        // The logout may still be under way when Invoke returns, so frames run until the flow has
        // dropped its account.
        RunFramesUntil(() => flow.Account is null);

        Assert.Null(root.ServicesCommon!.Client!.Session);
        Assert.Empty(root.Authentication.AccountStore!.GetAccounts()!);
    }

    [Fact]
    public async Task Dispose_DisposesThePackageDownToTheKitsFlow_AndClearsTheChannelsAndTheDelegate()
    {
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.AcquiredSessionDelegate = (_, _) => { };
        var root = Build(builder.Build());
        // Kept in a local because the root's getter returns null after Dispose; the logout at the
        // end needs the flow itself to show that disposal reached it.
        var flow = root.Authentication!.Flow!;
        Assert.NotNull(Field(root, "AcquiredSessionDelegate"));

        root.Dispose();

        Assert.Null(root.Authentication);
        Assert.Null(Field(root, "externalAuthenticationChannels"));
        Assert.Null(Field(root, "AcquiredSessionDelegate"));
        var logout = await flow.Logout();
        Assert.Equal(LogoutError.Preconditions, logout.ErrorValue);
    }

    /// <summary>
    /// A field name that does not exist throws instead of returning null, so a null result means
    /// that the field itself is null.
    /// </summary>
    private static object? Field(Hublon root, string name) =>
        typeof(Hublon).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(root);
}
