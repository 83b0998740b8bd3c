using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>
/// What each setting of the service may be, whatever it came from (command line, environment,
/// settings file): null for a good value, otherwise what is wrong in words an operator can act on.
/// </summary>
public static partial class ServeOptionRules
{
    /// <summary>One or more listen addresses separated by ';'.</summary>
    public static string? Urls(string value)
    {
        var urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) return $"\"{value}\" holds no address (http://HOST:PORT, such as http://127.0.0.1:5080)";
        foreach (var url in urls)
            if (Url(url) is { } wrong)
                return wrong;
        return null;
    }

    /// <summary>
    /// An address Kestrel listens on exactly as written: http or https, a literal IP address,
    /// "localhost", or * / + for every interface, and a port of 0 to 65535 (0: any free one).
    /// Kestrel takes any other host name for "every interface", so a mistyped address would
    /// quietly open the service to the whole network.
    /// </summary>
    public static string? Url(string url)
    {
        var match = ListenAddress().Match(url);
        if (!match.Success)
            return Regex.IsMatch(url, "^[A-Za-z][A-Za-z0-9+.-]*://") && !Regex.IsMatch(url, "^https?://", RegexOptions.IgnoreCase)
                ? $"\"{url}\" is not an http:// or https:// address"
                : $"\"{url}\" is not an address (http://HOST:PORT, such as http://127.0.0.1:5080)";
        if (match.Groups["port"] is { Success: true } port && (port.Length > 5 || int.Parse(port.Value, CultureInfo.InvariantCulture) > 65535))
            return $"port {port.Value} of \"{url}\" is out of range (0 to 65535; 0 picks a free one)";
        var host = match.Groups["host"].Value;
        if (host is "*" or "+" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || IsLiteralAddress(host)) return null;
        return $"\"{url}\": \"{host}\" is not an IP address or localhost (a host name would listen on every interface; write * for that)";
    }

    /// <summary>A PostgreSQL connection string that names a host and a port in range.</summary>
    public static string? Db(string value)
    {
        var builder = PostgresScoreStore.Builder(value, out var error);
        if (builder is null) return error;
        if (builder.Port is < 1 or > 65535) return $"port {builder.Port} is out of range (1 to 65535)";
        return null;
    }

    public static string? RateLimit(string value, out int writesPerMinute) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out writesPerMinute)
            ? null
            : $"\"{value}\" is not a whole number of writes per minute (0 turns the limit off)";

    public static string? Connections(string value, out int connections) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out connections) && connections >= 1
            ? null
            : $"\"{value}\" is not a whole number of connections (1 or more)";

    /// <summary>
    /// The reverse proxies whose X-Forwarded-For is believed: addresses or networks (CIDR), separated
    /// by ','. A network of every address is refused: then any client could name the address it is
    /// counted as, and so escape its rate limit.
    /// </summary>
    public static string? TrustedProxies(string value, out IPNetwork[] networks)
    {
        var list = new List<IPNetwork>();
        networks = [];
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            IPNetwork network;
            if (!part.Contains('/') && IsLiteralAddress(part.Contains(':') ? "[" + part + "]" : part) && IPAddress.TryParse(part, out var single))
                network = new IPNetwork(single, single.AddressFamily == AddressFamily.InterNetwork ? 32 : 128);
            else if (!IPNetwork.TryParse(part, out network) || !IsLiteralAddress(IsV6(part) ? "[" + part.Split('/')[0] + "]" : part.Split('/')[0]))
                return $"\"{part}\" is not an IP address or a network such as 10.0.0.0/8 (no bits set past the prefix)";
            // "10.0.0.1/8" is read as 10.0.0.0/8: more likely a slip than what was meant.
            if (part.Contains('/') && !IPAddress.Parse(part.Split('/')[0]).Equals(network.BaseAddress))
                return $"\"{part}\" is not an IP address or a network such as 10.0.0.0/8 (no bits set past the prefix)";
            if (network.PrefixLength == 0)
                return $"\"{part}\" is every address: any client could then choose the address it is counted as";
            list.Add(network);
        }
        if (list.Count == 0) return $"\"{value}\" names no proxy";
        networks = [.. list];
        return null;

        static bool IsV6(string text) => text.Contains(':');
    }

    /// <summary>"text" (one line each, for a person) or "json" (one object a line, for a log collector).</summary>
    public static string? LogFormat(string value, out bool json)
    {
        json = value.Equals("json", StringComparison.OrdinalIgnoreCase);
        return json || value.Equals("text", StringComparison.OrdinalIgnoreCase) ? null : $"\"{value}\" is not a log format (text or json)";
    }

    /// <summary>Whether a connection string carries a password (then it belongs in a file only its owner reads).</summary>
    public static bool HasPassword(string connectionString) =>
        PostgresScoreStore.Builder(connectionString, out _) is { Password.Length: > 0 };

    /// <summary>Where no parsing makes a number of a host name.</summary>
    private static bool IsLiteralAddress(string host)
    {
        if (host.StartsWith('['))
            return IPAddress.TryParse(host[1..^1], out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6;
        // IPAddress.TryParse also takes "1.2.3" or "0x7f.1"; only the dotted quad reads the same to every reader.
        return DottedQuad().IsMatch(host) && IPAddress.TryParse(host, out _);
    }

    [GeneratedRegex(@"^https?://(?<host>\[[0-9A-Fa-f:.]+\]|[^:/\[\]]+)(:(?<port>[0-9]+))?/?$", RegexOptions.IgnoreCase)]
    private static partial Regex ListenAddress();

    [GeneratedRegex(@"^(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])(\.(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])){3}$")]
    private static partial Regex DottedQuad();
}
