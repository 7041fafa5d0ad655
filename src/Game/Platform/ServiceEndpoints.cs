/*
 * Holds the addresses in use, which start at the local defaults and can be replaced at run time,
 * and parses a room service address given as text.
 */
namespace Cratefall.Game;

/// <summary>Where the room service and the backend are, as the command line or the embedded services decided.</summary>
public static class ServiceEndpoints
{
    public const string DefaultRoomsHost = "127.0.0.1";
    public const int DefaultRoomsPort = 7777;
    public const string DefaultBackendUrl = "http://127.0.0.1:5080/";

    public static string RoomsHost { get; set; } = DefaultRoomsHost;

    public static int RoomsPort { get; set; } = DefaultRoomsPort;

    public static Uri BackendAddress { get; set; } = new(DefaultBackendUrl);

    /// <summary>Reads "HOST:PORT".</summary>
    public static bool TryParseRooms(string text, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return false;
        }
        host = text[..colon];
        // NumberStyles.None refuses signs and spaces. The out values count only when the result is
        // true: "a:70000" returns false with both already set.
        return int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
            && port is > 0 and < 65536;
    }
}
