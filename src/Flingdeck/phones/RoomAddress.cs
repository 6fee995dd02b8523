using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Flingdeck.Phones;

/// <summary>
/// An address the embedded backend listens on for phones: an IP address and a port ("0.0.0.0:5090", "[::]:5090",
/// "192.168.1.20:5090"). A wildcard address listens on every interface; the phones are then told this machine's
/// local-network address.
/// </summary>
public sealed record RoomAddress(IPAddress ip, int port)
{
    public static RoomAddress? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !IPEndPoint.TryParse(text.Trim(), out var endpoint)) return null;
        // A port is required: "0.0.0.0" alone parses with port 0.
        var trimmed = text.Trim();
        if (!trimmed.Contains(':') || endpoint.Port is < 1 or > 65535) return null;
        if (endpoint.AddressFamily == AddressFamily.InterNetworkV6 && !trimmed.StartsWith('[')) return null;
        return new RoomAddress(endpoint.Address, endpoint.Port);
    }

    public bool IsWildcard => ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any);

    /// <summary>The address as ASP.NET's --urls takes it.</summary>
    public string Url => "http://" + Host(ip) + ":" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The address phones open: this machine's first local-network IPv4 address for a wildcard, else the address
    /// itself; loopback when the machine has no network.
    /// </summary>
    public Uri PhoneBase()
    {
        var shown = IsWildcard ? LocalNetworkAddress() ?? IPAddress.Loopback : ip;
        return new Uri("http://" + Host(shown) + ":" + port.ToString(CultureInfo.InvariantCulture) + "/");
    }

    /// <summary>Where this process itself reaches the service: loopback for a wildcard.</summary>
    public Uri LocalBase() => IsWildcard
        ? new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/")
        : new Uri(Url + "/");

    public override string ToString() => Host(ip) + ":" + port.ToString(CultureInfo.InvariantCulture);

    private static string Host(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();

    private static IPAddress? LocalNetworkAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address)) return unicast.Address;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return null;
    }
}
