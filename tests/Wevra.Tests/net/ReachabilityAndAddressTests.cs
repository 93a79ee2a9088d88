/*
 * Checks how the net code judges connectivity: reachability changes turned into events, host
 * literals told from names, and a walk over Java network interfaces looking for an IPv4 address.
 * The reachability test moves a static device value and polls by hand, so events come only from
 * its own checks. The walk tests install a fake Android runtime and script Java classes in it
 * before calling the code. Both the device value and the runtime are static, so Dispose resets
 * them after each test.
 */
using System.Net.Sockets;
using Platform.Android;
using Platform.Engine.Web;
using Wevra.Core.Net;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Net;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps others in it from changing
/// the static runtime and reachability midway.
/// </summary>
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

        // Reachability has not been set yet, so the expected "lan" comes from the value the device
        // starts with.
        status.ActiveCheck();
        DeviceNetwork.Reachability = Reachability.CarrierData;
        status.ActiveCheck();
        DeviceNetwork.Reachability = Reachability.None;
        status.ActiveCheck();

        Assert.Equal(new[] { "lan", "carrier", "lost" }, events);
        Assert.False(status.IsOnline);
        // No ActiveCheck follows this change, so the next call must read reachability itself
        // instead of returning the offline state just asserted.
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

    /// <summary>
    /// The first row is the one that succeeds; each other row changes a single input, so its false
    /// answer has one cause.
    /// </summary>
    [Theory]
    [InlineData("java.net.Inet4Address", false, true, true)]
    [InlineData("java.net.Inet6Address", false, true, false)]
    [InlineData("java.net.Inet4Address", true, true, false)]
    [InlineData("java.net.Inet4Address", false, false, false)]
    public void AndroidWalk_FindsAnIPv4AddressOnAnActiveInterface(string addressClass, bool linkLocal, bool up, bool expected)
    {
        var runtime = AndroidRuntime.Install();
        DefineInterfaces(runtime, addressClass, linkLocal, up);

        Assert.Equal(expected, NetUtils.IsIPv4AvailableForAndroid());
        // Java handles taken during the walk must all be released, on the false outcomes too.
        Assert.Equal(0, runtime.LiveHandles);
    }

    [Fact]
    public void AndroidWalk_WithoutTheClasses_LogsAndAnswersFalse()
    {
        // No Java classes are defined, so the interface lookup fails; the walk must log that and
        // answer false, not throw.
        AndroidRuntime.Install();

        Assert.False(NetUtils.IsIPv4AvailableForAndroid());
        Assert.Contains("Error detecting IPV4.", _scope.Log.Messages(global::Wevra.Core.WLogger.LogLevel.Error));
    }

    private static void DefineInterfaces(AndroidRuntime runtime, string addressClass, bool linkLocal, bool up)
    {
        var address = new JavaInstance(addressClass);
        runtime.DefineClass(new JavaClassModel(addressClass) { Methods = { ["isLinkLocalAddress"] = (_, _) => linkLocal } });
        var nic = new JavaInstance("java.net.NetworkInterface");
        var enumeration = new JavaClassModel("java.util.Enumeration");
        // The items live in each instance's fields, so one class model serves both the interface
        // and the address enumerations.
        enumeration.Methods["hasMoreElements"] = (self, _) => ((Queue<JavaInstance>)self.Fields["items"]!).Count > 0;
        enumeration.Methods["nextElement"] = (self, _) => ((Queue<JavaInstance>)self.Fields["items"]!).Dequeue();
        runtime.DefineClass(enumeration);
        // Builds a new queue per call because nextElement removes what it returns; a shared one
        // would be empty on a second walk.
        JavaInstance Enumerate(params JavaInstance[] items)
        {
            var instance = new JavaInstance("java.util.Enumeration");
            instance.Fields["items"] = new Queue<JavaInstance>(items);
            return instance;
        }

        var model = new JavaClassModel("java.net.NetworkInterface");
        model.StaticMethods["getNetworkInterfaces"] = _ => Enumerate(nic);
        // Loopback, point-to-point and virtual stay false, leaving only the up flag to rule the
        // interface out.
        model.Methods["isLoopback"] = (_, _) => false;
        model.Methods["isPointToPoint"] = (_, _) => false;
        model.Methods["isUp"] = (_, _) => up;
        model.Methods["isVirtual"] = (_, _) => false;
        model.Methods["getInetAddresses"] = (_, _) => Enumerate(address);
        runtime.DefineClass(model);
    }
}
