using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Quarnfell.Engine;

/// <summary>The platform a build runs on.</summary>
public enum DevicePlatform
{
    Desktop,
    Android,
    IPhone,
    WebPlayer,
}

/// <summary>One network interface and its unicast addresses, in the system's order.</summary>
public sealed record NetworkInterfaceInfo(string Name, IReadOnlyList<IPAddress> UnicastAddresses);

/// <summary>
/// What the device tells about itself: a stable unique id (random 128-bit hex made on first use and kept in the
/// preferences as "device_unique_id"), the model (the OS description), the platform, and the network interfaces.
/// Tests install one made from data (<see cref="DeviceInfo(IReadOnlyList{NetworkInterfaceInfo}, bool)"/>): no system call.
/// </summary>
public class DeviceInfo
{
    public const string UniqueIdKey = "device_unique_id";

    private readonly IReadOnlyList<NetworkInterfaceInfo>? _interfaces;
    private readonly bool? _ipv6;

    /// <summary>The real device.</summary>
    public DeviceInfo() { }

    /// <summary>A device whose interfaces and IPv6 support are the given data.</summary>
    public DeviceInfo(IReadOnlyList<NetworkInterfaceInfo> interfaces, bool supportsIPv6)
    {
        _interfaces = interfaces;
        _ipv6 = supportsIPv6;
    }

    public static DeviceInfo Current => Runtime.Current.Services.Get<DeviceInfo>() ?? PlatformServices.Install(Runtime.Current, new DeviceInfo());

    public string UniqueId
    {
        get
        {
            var prefs = Runtime.Current.Preferences;
            var id = prefs.GetString(UniqueIdKey);
            if (id.Length == 32) return id;
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            prefs.SetString(UniqueIdKey, id);
            prefs.Save();
            return id;
        }
    }

    public virtual string Model => RuntimeInformation.OSDescription;

    public virtual DevicePlatform Platform => DevicePlatform.Desktop;

    public bool SupportsIPv6 => _ipv6 ?? Socket.OSSupportsIPv6;

    public IReadOnlyList<NetworkInterfaceInfo> NetworkInterfaces => _interfaces ?? ReadInterfaces();

    private static IReadOnlyList<NetworkInterfaceInfo> ReadInterfaces()
    {
        var list = new List<NetworkInterfaceInfo>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = new List<IPAddress>();
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses) addresses.Add(unicast.Address);
                list.Add(new NetworkInterfaceInfo(nic.Name, addresses));
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network interfaces could not be read: " + e.Message);
        }
        return list;
    }
}
