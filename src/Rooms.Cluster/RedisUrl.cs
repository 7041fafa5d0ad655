using System.Globalization;

namespace Cratefall.Rooms.Cluster;

/// <summary>
/// <c>redis://[:PASSWORD@]HOST[:PORT][/DB]</c> as StackExchange.Redis configuration. The password never appears
/// in <see cref="Display"/>, the form log lines use.
/// </summary>
public sealed record RedisUrl(string Configuration, string Display)
{
    public static bool TryParse(string text, out RedisUrl? url, out string? problem)
    {
        url = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0)
        {
            problem = "expected redis://HOST:PORT";
            return false;
        }
        // Uri knows no default port for this scheme and gives -1 when none is written.
        int port = uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port;
        // An IPv6 host needs its brackets, or the port could not be told from the address.
        string host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.DnsSafeHost + "]" : uri.Host;
        string endpoint = host + ":" + port.ToString(CultureInfo.InvariantCulture);
        var parts = new List<string> { endpoint };
        string path = uri.AbsolutePath.Trim('/');
        if (path.Length > 0)
        {
            if (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out int db))
            {
                problem = "the path of a redis:// address is a database number";
                return false;
            }
            parts.Add("defaultDatabase=" + db.ToString(CultureInfo.InvariantCulture));
        }
        if (uri.UserInfo.Length > 0)
        {
            // Splits at the first colon and unescapes afterwards, so an escaped colon does not
            // split. "bob:a:b" gives user "bob" and password "a:b"; text without a colon is all
            // password.
            int colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            string user = Uri.UnescapeDataString(colon < 0 ? "" : uri.UserInfo[..colon]);
            string password = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[(colon + 1)..]);
            if (user.Length > 0)
            {
                parts.Add("user=" + user);
            }
            parts.Add("password=" + password);
        }
        url = new RedisUrl(string.Join(',', parts), "redis://" + endpoint + (path.Length > 0 ? "/" + path : ""));
        problem = null;
        return true;
    }

    /// <summary>
    /// The ToString a record generates would print Configuration, password included.
    /// </summary>
    public override string ToString() => Display;
}
