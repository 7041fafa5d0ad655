/*
 * Splits an address text into host and port and resolves the host to an IP address, asking DNS
 * when it is not a literal, so a call can block. On failure it returns false with a message, and
 * the end point is then only a placeholder.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cratefall.NetConditions.Cli;

/// <summary>Reads "PORT", "HOST:PORT" and "[IPv6]:PORT".</summary>
internal static class EndPointText
{
    public static bool TryParse(string text, string defaultHost, out IPEndPoint endPoint, out string? error)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        string host = defaultHost;
        string portText = text;
        // The last colon separates the port, so "[::1]:7777" gives host "::1" once the brackets
        // are trimmed.
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon].Trim('[', ']');
            portText = text[(colon + 1)..];
        }
        // NumberStyles.None admits digits only: no sign, space or separator.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 0 or > 65535)
        {
            error = $"'{text}': the port must be a number from 0 to 65535";
            return false;
        }
        if (!IPAddress.TryParse(host, out var address))
        {
            try
            {
                // IPv4 addresses come first when a name has both families.
                address = Dns.GetHostAddresses(host).OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault();
            }
            catch (SocketException)
            {
                address = null;
            }
            if (address == null)
            {
                error = $"'{text}': cannot resolve host '{host}'";
                return false;
            }
        }
        endPoint = new IPEndPoint(address, port);
        error = null;
        return true;
    }
}
