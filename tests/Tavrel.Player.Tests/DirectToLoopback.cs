using System.Net;
using System.Runtime.CompilerServices;

namespace Tavrel.Player.Tests;

/// <summary>
/// The tests' own HTTP clients go straight to the servers they start on 127.0.0.1: left to the environment, a proxy
/// named by http_proxy or ALL_PROXY on the machine would carry their calls off loopback, and fail them.
/// </summary>
internal static class DirectToLoopback
{
#pragma warning disable CA2255 // before any test makes a client
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void NoProxy() => HttpClient.DefaultProxy = new WebProxy();
}
