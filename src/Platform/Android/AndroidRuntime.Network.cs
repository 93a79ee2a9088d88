/*
 * Answers the Java walk over network interfaces and their addresses. Each interface or address
 * object carries its profile record in the field "model", and the method bodies unwrap it from
 * there. A list becomes an Enumeration whose "items" queue is drained by nextElement. The
 * profile's list is read at each getNetworkInterfaces call, while an enumeration already handed
 * out keeps its own items.
 */
namespace Platform.Android;

public sealed partial class AndroidRuntime
{
    // The Java network-interface walk, answered from the profile's interfaces at the time of the call.
    private void DefineNetworkClasses()
    {
        var enumeration = new JavaClassModel("java.util.Enumeration");
        enumeration.Methods["hasMoreElements"] = (self, _) => Items(self).Count > 0;
        // Taking an element removes it, so an enumeration can be walked once; another walk needs a
        // new one.
        enumeration.Methods["nextElement"] = (self, _) => Items(self).Count > 0
            ? Items(self).Dequeue()
            : throw new JavaException("java.util.NoSuchElementException", "no more elements");
        DefineClass(enumeration);

        var address = new JavaClassModel("java.net.InetAddress");
        address.Methods["isLinkLocalAddress"] = (self, _) => Address(self).IsLinkLocal;
        address.Methods["getHostAddress"] = (self, _) => Address(self).Text;
        DefineClass(address);
        // The two family classes declare no methods; FindMethod finds both address methods on
        // their superclass InetAddress.
        DefineClass(new JavaClassModel("java.net.Inet4Address", address.Name));
        DefineClass(new JavaClassModel("java.net.Inet6Address", address.Name));

        var nic = new JavaClassModel("java.net.NetworkInterface");
        nic.StaticMethods["getNetworkInterfaces"] = _ => Enumerate(Profile.NetworkInterfaces.Select(Interface));
        // These methods declare no signatures, so GetMethod accepts whatever signature is asked
        // for.
        nic.Methods["getName"] = (self, _) => Nic(self).Name;
        nic.Methods["isUp"] = (self, _) => Nic(self).IsUp;
        nic.Methods["isLoopback"] = (self, _) => Nic(self).IsLoopback;
        nic.Methods["isPointToPoint"] = (self, _) => Nic(self).IsPointToPoint;
        nic.Methods["isVirtual"] = (self, _) => Nic(self).IsVirtual;
        nic.Methods["getInetAddresses"] = (self, _) => Enumerate(Nic(self).Addresses.Select(Address));
        DefineClass(nic);
    }

    private static JavaInstance Enumerate(IEnumerable<JavaInstance> items)
    {
        var instance = new JavaInstance("java.util.Enumeration");
        // The queue runs the lazy Select here, fixing the items at this moment.
        instance.Fields["items"] = new Queue<JavaInstance>(items);
        return instance;
    }

    private static Queue<JavaInstance> Items(JavaInstance self) => (Queue<JavaInstance>)self.Fields["items"]!;

    private static JavaInstance Interface(AndroidNetworkInterface nic)
    {
        var instance = new JavaInstance("java.net.NetworkInterface");
        instance.Fields["model"] = nic;
        return instance;
    }

    private static AndroidNetworkInterface Nic(JavaInstance self) => (AndroidNetworkInterface)self.Fields["model"]!;

    private static JavaInstance Address(AndroidInetAddress address)
    {
        var instance = new JavaInstance(address.IsIPv6 ? "java.net.Inet6Address" : "java.net.Inet4Address");
        instance.Fields["model"] = address;
        return instance;
    }

    private static AndroidInetAddress Address(JavaInstance self) => (AndroidInetAddress)self.Fields["model"]!;
}
