/*
 * Builds the base that other packages stand on: preferences, dispatcher, net settings, web client,
 * net package and services package. ConstructCommon checks its settings first, and on failure
 * installs no hook and leaves those fields null. The two exception handlers log through the
 * dispatcher when there is one and directly when there is none, which covers the time before it is
 * created and after DisposeCommon clears it. DisposeCommon also removes the hooks.
 */
using Platform.Engine;
using Platform.Engine.Web;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Hublon.Core;

// The common package and the process-wide hooks the root installs with it.
public partial class Hublon
{
    private const string EngineWebClientTypeName = "Wevra.Core.Net.EngineWebClient";
    private const string ConsoleAppenderKey = "console";

    private void ConstructCommon()
    {
        if (Skipped(FeaturesEnabledSwitch.CommonEnabled, "Common disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(settings!.AppId, "hublonId");
        checks.NotNull(settings.CommonSettings, "commonSettings");
        if (!checks.IsSuccessful) return;
        var common = settings.CommonSettings!;

        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException_Internal;
        if (common.ForwardEngineLogs)
        {
            // Kept in a field because DisposeCommon must unsubscribe this same instance's handler.
            logCallbackForwarder = new LogCallbackForwarder();
            var world = EngineWorld.Current;
            if (world is not null) world.Log.MessageLogged += logCallbackForwarder.Handler;
        }

        AppDomain.CurrentDomain.UnhandledException += HandleUnhandledException;
        if (common.ConsoleLoggingMatchPattern is not null && common.RuntimeEnvironment != RuntimeEnvironment.UnitTest)
        {
            // Replaces the whole current configuration instead of adding to it, so log rules meant
            // to last must be added after this point.
            Config.Current = new Config(new[]
            {
                new Config.LogConfig(true, common.ConsoleLoggingLevel, common.ConsoleLoggingMatchPattern, new[] { ConsoleAppenderKey }, null, true),
            });
        }

        preferences = common.OverridePreferences ?? new EnginePreferences();
        // The dispatcher comes before the heartbeat, web client and net status, which are all made
        // from it.
        threadDispatcher = new EngineThreadDispatcher();
        heartBeatCallback = threadDispatcher.GenerateHeartBeat();
        netSettings = common.NetSettings ?? new NetSettings.Builder().Build();
        webClient = CreateEngineWebClient(netSettings, threadDispatcher);
        NetStatusBase netStatus = common.UseReachabilityNetStatus
            ? new ReachabilityNetStatus(() => DeviceNetwork.Reachability, netSettings, threadDispatcher)
            : new NetStatus(webClient, threadDispatcher, netSettings);
        net = new NetPackage(webClient, threadDispatcher, netSettings, netStatus);

        var services = common.ServicesSettings is not null ? new ServicesSettings.Builder(common.ServicesSettings) : new ServicesSettings.Builder();
        // The plain address counts only when no services settings are given; with both, the
        // address in the services settings stands.
        if (common.ServicesSettings is null && common.WevraServiceUrl is not null) services.WevraServiceUrl = common.WevraServiceUrl;
        // App id and dispatcher are overwritten even when the caller's services settings carry
        // their own, so the services share the root's.
        services.WevraAppId = settings.AppId;
        services.ThreadDispatcher = threadDispatcher;
        servicesSettings = services.Build();
        servicesCommon = new ServicesCommonPackage(net, servicesSettings);
    }

    // Found by name so that a build without the engine's web client still starts, on the no-op one.
    private static WebClientBase CreateEngineWebClient(NetSettings netSettings, ThreadDispatcherBase dispatcher)
    {
        // Looks only in the assembly that holds WebClientBase. A missing type falls through to the
        // no-op client, but a type without a constructor taking these two arguments makes
        // CreateInstance throw.
        var type = typeof(WebClientBase).Assembly.GetType(EngineWebClientTypeName);
        if (type is not null && Activator.CreateInstance(type, netSettings, dispatcher) is WebClientBase client) return client;
        logger.Warn("No web client could be resolved from {0}; using WebClientNoOp.", EngineWebClientTypeName);
        return new WebClientNoOp();
    }

    private void HandleUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        // Null when the thrown object is not an Exception; the message is logged all the same.
        var exception = e.ExceptionObject as Exception;
        var dispatcher = threadDispatcher;
        if (dispatcher is null) logger.Error(exception, "Unhandled exception");
        else dispatcher.Invoke(() => logger.Error(exception, "Unhandled exception"));
    }

    private void OnUnobservedTaskException_Internal(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var taskExceptionDelegate = settings?.CommonSettings?.TaskExceptionDelegate;
        var dispatcher = threadDispatcher;
        // The settings' delegate runs only through the dispatcher, and then replaces the root's
        // own log line. Without a dispatcher the fault is logged directly, even if a delegate is
        // set.
        if (taskExceptionDelegate is not null && dispatcher is not null)
        {
            dispatcher.Invoke(() => taskExceptionDelegate(sender, e));
        }
        else if (dispatcher is not null)
        {
            dispatcher.Invoke(() => logger.Error(e.Exception, "Encountered unobserved task exception."));
        }
        else
        {
            logger.Error(e.Exception, "Encountered unobserved task exception.");
        }
    }
}
