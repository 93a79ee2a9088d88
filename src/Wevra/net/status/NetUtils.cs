/*
 * Chooses the address family for a host and detects whether the device has usable IPv4.
 * GetAddressFamilyFromHost settles on IPv6 only after every test in favour of IPv4 has failed, the
 * last being a walk over Java's network interfaces. IsIPv4Available answers a similar question
 * from the .NET interface list and is not part of that choice. The helpers keep no state between
 * calls.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Platform.Android;
using Wevra.Core.WLogger;

namespace Wevra.Core.Net;

/// <summary>Address-family helpers.</summary>
public static class NetUtils
{
    public static Logger Log => Log<NetUtilsLogger>.Instance;

    public static bool IsIPv4Address(string addrString) => IPAddress.TryParse(addrString, out _);

    public static AddressFamily GetAddressFamilyFromHost(string host)
    {
        // The tests short-circuit, so the costly Java walk runs only when the first two are false.
        // A walk that fails returns false and therefore leads to IPv6.
        if (!Socket.OSSupportsIPv6 || IsIPv4Address(host) || IsIPv4AvailableForAndroid())
        {
            return AddressFamily.InterNetwork;
        }

        return AddressFamily.InterNetworkV6;
    }

    public static bool IsIPv4Available()
    {
        var hasIPv4 = false;
        var ethernetWithoutIPv4HasAddress = false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            // Skipped interfaces count neither for nor against IPv4. The name test catches utun
            // tunnels whatever type they are reported as.
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Tunnel or NetworkInterfaceType.Loopback
                || nic.Name.Contains("utun", StringComparison.Ordinal)
                || nic.OperationalStatus != OperationalStatus.Up)
            {
                continue;
            }

            var addresses = nic.GetIPProperties().UnicastAddresses;
            var nicHasIPv4 = false;
            foreach (var unicast in addresses)
            {
                if (IsDnsEligibleIPv4(unicast.Address))
                {
                    nicHasIPv4 = true;
                }
            }

            hasIPv4 |= nicHasIPv4;
            // An Ethernet link that has an address but no eligible IPv4 one vetoes the whole
            // result. An address in 169.254/16 triggers this too, because it is not IPv6
            // link-local.
            if (!nicHasIPv4 && nic.NetworkInterfaceType == NetworkInterfaceType.Ethernet
                && addresses.Any(a => !a.Address.IsIPv6LinkLocal))
            {
                ethernetWithoutIPv4HasAddress = true;
            }
        }

        return hasIPv4 && !ethernetWithoutIPv4HasAddress;
    }

    // Link-local (169.254/16) and loopback addresses are never registered in DNS.
    private static bool IsDnsEligibleIPv4(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(address))
        {
            return false;
        }

        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254);
    }

    /// <summary>Walks the Java network interfaces: true when an active, non-virtual one has an IPv4 address.</summary>
    public static bool IsIPv4AvailableForAndroid()
    {
        try
        {
            // The using declarations release each Java handle at the end of its scope, inside the
            // loops once per pass, so handles do not pile up during the walk.
            using var interfaceClass = new JavaClassHandle("java.net.NetworkInterface");
            using var interfaces = interfaceClass.CallStatic<JavaObjectHandle>("getNetworkInterfaces");
            var hasIPv4 = false;
            while (interfaces.Call<bool>("hasMoreElements"))
            {
                using var nic = interfaces.Call<JavaObjectHandle>("nextElement");
                if (nic.Call<bool>("isLoopback") || nic.Call<bool>("isPointToPoint") || !nic.Call<bool>("isUp") || nic.Call<bool>("isVirtual"))
                {
                    continue;
                }

                using var addresses = nic.Call<JavaObjectHandle>("getInetAddresses");
                while (addresses.Call<bool>("hasMoreElements"))
                {
                    using var address = addresses.Call<JavaObjectHandle>("nextElement");
                    if (address.Call<bool>("isLinkLocalAddress"))
                    {
                        continue;
                    }

                    // Java represents the address family by the object's class, so the class name
                    // is enough to recognise IPv4.
                    if (address.ClassName == "java.net.Inet4Address")
                    {
                        hasIPv4 = true;
                    }
                }
            }

            return hasIPv4;
        }
        catch (Exception e)
        {
            // An exception anywhere in the walk discards what was found so far and reports no
            // IPv4.
            Log.Error(e, "Error detecting IPV4.");
            return false;
        }
    }

    // Names the logger after this class; a static class cannot be a type argument.
    private sealed class NetUtilsLogger
    {
    }
}
