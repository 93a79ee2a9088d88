using System.Net.Sockets;
using Platform.Android;
using Platform.Engine.Web;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Net;

[Collection(ProcessStateCollection.Name)]
public sealed class ReachabilityAndAddressTests : IDisposable
{
    private readonly NetEngineScope _scope = new();

    public void Dispose()
    {
        AndroidRuntime.Reset();
        DeviceNetwork.Reset();
        _scope.Dispose();
    }

    [Fact]
    public void Reachability_DrivesTheStateAndFiresOneEventPerChange()
    {
        using var status = new ReachabilityNetStatus(() => DeviceNetwork.Reachability, new NetSettings.Builder().Build(), _scope.Dispatcher);
        var events = new List<string>();
        status.LostReachability += (_, _) => events.Add("lost");
        status.GainedLocalAreaNet += (_, _) => events.Add("lan");
        status.GainedCarrierDataNet += (_, _) => events.Add("carrier");

        status.ActiveCheck();
        DeviceNetwork.Reachability = Reachability.CarrierData;
        status.ActiveCheck();
        DeviceNetwork.Reachability = Reachability.None;
        status.ActiveCheck();

        Assert.Equal(new[] { "lan", "carrier", "lost" }, events);
        Assert.False(status.IsOnline);
        DeviceNetwork.Reachability = Reachability.LocalAreaNetwork;
        Assert.True(status.GetLatestOnlineStatus());
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("api.example", false)]
    public void IsIPv4Address_TellsLiterals(string host, bool literal)
    {
        Assert.Equal(literal, NetUtils.IsIPv4Address(host));
        if (literal)
        {
            Assert.Equal(AddressFamily.InterNetwork, NetUtils.GetAddressFamilyFromHost(host));
        }
    }

    public static TheoryData<AndroidNetworkInterface[], bool> Interfaces() => new()
    {
        { new AndroidDeviceProfile().NetworkInterfaces.ToArray(), true },
        { [Wifi(new AndroidInetAddress("192.0.2.7"))], true },
        { [Wifi(new AndroidInetAddress("2001:db8::7", IsIPv6: true))], false },
        { [Wifi(new AndroidInetAddress("169.254.3.4", IsLinkLocal: true))], false },
        { [Wifi(new AndroidInetAddress("192.0.2.7")) with { IsUp = false }], false },
        { [Wifi(new AndroidInetAddress("192.0.2.7")) with { IsVirtual = true }], false },
        { [Wifi(new AndroidInetAddress("192.0.2.7")) with { IsPointToPoint = true }], false },
        { [new AndroidNetworkInterface("lo", true, [new AndroidInetAddress("127.0.0.1")], IsLoopback: true)], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void AndroidWalk_FindsAnIPv4AddressOnAnActiveInterface(AndroidNetworkInterface[] interfaces, bool expected)
    {
        var runtime = AndroidRuntime.Install(new AndroidDeviceProfile { NetworkInterfaces = interfaces });

        Assert.Equal(expected, NetUtils.IsIPv4AvailableForAndroid());
        Assert.Equal(0, runtime.LiveHandles);
    }

    [Fact]
    public void AndroidWalk_ThatThrows_LogsAndAnswersFalse()
    {
        var runtime = AndroidRuntime.Install();
        runtime.Throw("java.net.NetworkInterface", "getNetworkInterfaces", new JavaException("java.net.SocketException", "no interfaces"));

        Assert.False(NetUtils.IsIPv4AvailableForAndroid());
        Assert.Contains("Error detecting IPV4.", _scope.Log.Messages(global::Wevra.Core.WLogger.LogLevel.Error));
    }

    private static AndroidNetworkInterface Wifi(AndroidInetAddress address) => new("wlan0", true, [address]);
}
