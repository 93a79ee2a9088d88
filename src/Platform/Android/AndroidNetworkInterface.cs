namespace Platform.Android;

/// <summary>One network interface of the device as the Java network-interface walk reports it.</summary>
public sealed record AndroidNetworkInterface(
    string Name,
    bool IsUp,
    IReadOnlyList<AndroidInetAddress> Addresses,
    bool IsLoopback = false,
    bool IsPointToPoint = false,
    bool IsVirtual = false);

/// <summary>An address of an interface: its text, its family and whether it is link-local.</summary>
public sealed record AndroidInetAddress(string Text, bool IsIPv6 = false, bool IsLinkLocal = false);
