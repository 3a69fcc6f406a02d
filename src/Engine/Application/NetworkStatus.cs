using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine.Application;

/// <summary>Which connection the machine would use; no request is made to find out.</summary>
public enum NetworkReachability
{
    NotReachable,
    /// <summary>A phone's mobile data; a desktop never reports it.</summary>
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Answers whether the network can be reached; tests give a fixed answer.</summary>
public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

/// <summary>What reachability needs to know of one network interface.</summary>
public readonly record struct InterfaceFacts(OperationalStatus Status, NetworkInterfaceType Type, bool HasUnicastAddress);

/// <summary>
/// Reads the machine's network interfaces at each ask: reachable through the local network when an
/// interface that is up and not the loopback has a unicast address. It lists every interface, so
/// ask when a decision needs it rather than every frame.
/// </summary>
public sealed class SystemNetworkStatus : INetworkStatus
{
    public NetworkReachability Reachability
    {
        get
        {
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
            var facts = new InterfaceFacts[interfaces.Length];
            for (var i = 0; i < interfaces.Length; i++) facts[i] = Describe(interfaces[i]);
            return Classify(facts);
        }
    }

    public static NetworkReachability Classify(ReadOnlySpan<InterfaceFacts> interfaces)
    {
        foreach (var nic in interfaces)
        {
            if (nic is { Status: OperationalStatus.Up, HasUnicastAddress: true } && nic.Type != NetworkInterfaceType.Loopback)
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    private static InterfaceFacts Describe(NetworkInterface nic)
    {
        var hasAddress = false;
        try
        {
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                var address = unicast.Address;
                if (System.Net.IPAddress.IsLoopback(address)) continue;
                // Every interface that is up gets an IPv6 link-local address, which reaches no further than its own link.
                if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal) continue;
                hasAddress = true;
                break;
            }
        }
        catch (NetworkInformationException)
        {
            // An interface that cannot be read is treated as one without an address.
        }
        return new InterfaceFacts(nic.OperationalStatus, nic.NetworkInterfaceType, hasAddress);
    }
}

/// <summary>A reachability that tests set by hand.</summary>
public sealed class FixedNetworkStatus(NetworkReachability reachability) : INetworkStatus
{
    public NetworkReachability Reachability { get; set; } = reachability;
}
