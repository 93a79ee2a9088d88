/*
 * Tests how the authentication package is assembled and taken down, and how an account survives a
 * change of process. The main test creates a player against a local backend, closes the engine
 * world, then starts a separate host program on the same data and key folders and compares the ids
 * it prints. The other tests build the package from small fakes, which write their names to a
 * shared list when disposed, or from missing parts.
 */
using System.Diagnostics;
using AuthReturn;
using LocalBackend;
using Platform.Engine;
using Platform.ProtectedStorage;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Identity;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Identity;

/// <summary>The authentication package: its assembly, its disposal order, and a returning player in a second process.</summary>
public sealed class AuthenticationPackageTests : LoggingTest
{
    /// <summary>
    /// Becomes part of the account store's preferences key and is passed to the second process too,
    /// so both look under the same key.
    /// </summary>
    private const string AppId = "app-42";

    /// <summary>
    /// A random name keeps runs apart. The folder itself isn't created here, so it may be absent in
    /// tests that store nothing.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wevra-authpkg-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test. The engine world and the keystore are released before the folder they
    /// were pointed at is deleted, and the folder is deleted only if the test made one.
    /// </summary>
    public override void Dispose()
    {
        EngineWorld.Current?.Dispose();
        DeviceKeystore.Reset();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        base.Dispose();
    }

    [Fact]
    public void NewPlayerGetsAnAccount_AndASecondProcessOnTheSameDataFolderLogsItBackIn()
    {
        var data = Path.Combine(_root, "data");
        var keys = Path.Combine(_root, "keys");
        using var server = BackendServer.StartNew();
        // Ends a world that may still be current before a new one is created with this test's data
        // folder.
        EngineWorld.Current?.Dispose();
        EngineWorld.Create(new EngineOptions { DataFolder = data });
        DeviceKeystore.Install(keys);
        // Declared outside the using block because the ids are compared after the first kit has
        // been disposed.
        AccountDetails created;
        using (var kit = new AuthKit(server.BaseUrl, AppId))
        {
            Assert.NotNull(kit.Package.MigrationFlow);
            Assert.Equal("wevra_accounts_v2_" + AppId, ((AccountStorePreferences)kit.Package.AccountStore!).PreferencesKey);
            var login = kit.Package.Flow!.Login(true);
            // The login advances only while it is stepped, so the test drives it itself, for at
            // most ten seconds, before reading the outcome.
            Assert.True(AuthKit.StepUntilDone(login, TimeSpan.FromSeconds(10)));
            created = AuthKit.Outcome(login).SuccessValue;
        }

        // The first world has to end before the second process opens the same data folder.
        // Clearing the requests then leaves only the calls of that second process to be counted.
        EngineWorld.Current!.Dispose();
        server.ClearRequests();

        var output = RunReturningPlayer(server.BaseUrl, data, keys);

        Assert.Equal($"PLAYER {created.GameAccount!.PlayerId} INSTALL {created.InstallCredentials!.Identifier}", output);
        // Keeps the last path segment of the identity calls, so a path that begins with /wis/ and
        // ends in /refresh becomes refresh.
        var identityCalls = server.Requests.Where(r => r.Path.StartsWith("/wis/", StringComparison.Ordinal)).Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]);
        // Exactly one refresh shows that the second process used the stored account; creating a
        // new one would need a different call.
        Assert.Equal(["refresh"], identityCalls);
    }

    [Fact]
    public void Dispose_DisposesTheFlowFirst_AndTheAccountStoreLast_Once()
    {
        // The fakes share this list, so its order is the order of disposal.
        var order = new List<string>();
        var tracking = new RecordingTracking { OnDispose = () => order.Add("tracking") };
        var package = new AuthenticationPackage(new Store(order), new Sso(order), tracking, new Flow(order));

        package.Dispose();
        package.Dispose();

        // Dispose was called twice but each name appears once, so the second call must do nothing.
        // The flow goes first, ahead of the tracking and the stores.
        Assert.Equal(["flow", "tracking", "sso", "accounts"], order);
        Assert.Null(package.MigrationFlow);
    }

    /// <summary>
    /// The first package does get a token store and tracking, yet its getters must be null as well:
    /// one missing part leaves the whole package empty rather than half built.
    /// </summary>
    [Fact]
    public void MissingParts_LeaveEveryGetterEmpty()
    {
        var readyParts = new AuthenticationPackage(null, new Sso([]), new RecordingTracking(), null);
        var fromPackages = new AuthenticationPackage(null, null, null, null, null, null, null);

        foreach (var package in new[] { readyParts, fromPackages })
        {
            Assert.Equal((null, null, null, null, null),
                ((object?)package.AccountStore, (object?)package.SsoTokenStore, (object?)package.Tracking, (object?)package.Flow, (object?)package.MigrationFlow));
        }

        // The lines are joined, so a name is found whichever line reports it. The list covers what
        // both constructions lack.
        var lines = string.Join("\n", PreconditionLines);
        foreach (var name in new[] { "accountStore", "authenticationFlow", "identityPackage", "messagingPackage", "trackPackage", "servicesCommon", "preferences" })
        {
            Assert.Contains(name, lines, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last argument says that single sign-on is disabled; the preferences passed in are then
    /// not used for a real store.
    /// </summary>
    [Fact]
    public void DisabledSingleSignOn_GetsTheDoNothingStore() =>
        Assert.IsType<SsoTokenStoreNoOp>(AuthenticationPackage.CreateTokenStore(new Wevra.Core.Util.InMemoryPreferences(), AppId, true));

    /// <summary>
    /// Runs the host program and returns its last PLAYER or FAILED line. Without such a line the
    /// result is empty, so the caller's comparison fails and shows it.
    /// </summary>
    private static string RunReturningPlayer(string baseUrl, string data, string keys)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(HostPath());
        // The host receives these by position, so the order must match what it expects.
        // ArgumentList quotes paths with spaces by itself.
        foreach (var argument in new[] { baseUrl, AppId, data, keys }) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        // Runs on another thread, hence the lock around the list. A null Data marks the end of the
        // output and isn't a line.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (lines) lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        // After a minute the process is killed together with its children, so a hanging host can't
        // block the test run.
        if (!process.WaitForExit(60000)) process.Kill(true);
        // The overload with a timeout can return before the last output events have been handled;
        // this one also waits for them, so no line is lost.
        process.WaitForExit();
        lock (lines) return lines.LastOrDefault(l => l.StartsWith("PLAYER ", StringComparison.Ordinal) || l.StartsWith("FAILED ", StringComparison.Ordinal)) ?? "";
    }

    /// <summary>
    /// Finds the host's assembly by walking up from the test output to the folder with the solution
    /// file, then down into the tool's own output. The host must already be built in the same
    /// configuration as the tests.
    /// </summary>
    private static string HostPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavrel.slnx"))) dir = dir.Parent;
        var configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        return Path.Combine(dir!.FullName, "tools", "AuthReturn", "bin", configuration, "net10.0", "AuthReturn.dll");
    }

    /// <summary>
    /// Holds no accounts; its one purpose is to record when it is disposed.
    /// </summary>
    private sealed class Store(List<string> order) : AccountStoreBase
    {
        public override AccountDetails? GetLastUsedAccount() => null;

        public override IReadOnlyList<AccountDetails>? GetAccounts() => [];

        public override void Save(AccountDetails? accountDetails)
        {
        }

        public override void Delete(long deviceId)
        {
        }

        public override void DeleteAll()
        {
        }

        protected override void Dispose(bool disposing) => order.Add("accounts");
    }

    private sealed class Sso(List<string> order) : SingularSsoTokenStoreBase
    {
        public override SsoTokenInfo? Get() => null;

        public override void Save(SsoTokenInfo? ssoTokenInfo)
        {
        }

        public override void Delete()
        {
        }

        protected override void Dispose(bool disposing) => order.Add("sso");
    }

    /// <summary>
    /// A real flow with no parts, used only for its place in the disposal order. It notes its name
    /// before the base class disposes.
    /// </summary>
    private sealed class Flow(List<string> order) : AuthenticationFlow(null, null, null, null, null, null, null, null)
    {
        protected override void Dispose(bool disposing)
        {
            order.Add("flow");
            base.Dispose(disposing);
        }
    }
}
