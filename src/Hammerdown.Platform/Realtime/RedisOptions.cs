using System.Globalization;
using System.Text.RegularExpressions;

namespace Hammerdown.Platform.Realtime;

/// <summary>How to reach the shared Redis server, or the nodes of a Redis Cluster.</summary>
public sealed class RedisOptions
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 6379;
    /// <summary>More nodes to start from (a cluster); the client finds the rest of a cluster by itself.</summary>
    public List<(string Host, int Port)> MoreEndpoints { get; } = new();
    public string User { get; set; }
    public string Password { get; set; }
    public bool Tls { get; set; }
    public string TlsHost { get; set; }
    /// <summary>Every key and channel starts with "{Prefix:", so that one server can hold several games.</summary>
    public string Prefix { get; set; } = "hammerdown";
    /// <summary>Longest wait of any call before its task fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads "redis://[user[:password]@]host[:port][,host:port…][?ssl=true&amp;sslhost=name&amp;prefix=p]"
    /// ("rediss://" turns TLS on). Several hosts, separated by commas, are nodes of one cluster
    /// (any one of them is enough to find the others). A password given apart from the address
    /// wins over one inside it.
    /// </summary>
    public static RedisOptions Parse(string address, string password = null, string prefix = null)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("The Redis address is empty.");
        var text = address.Trim();
        var o = new RedisOptions();
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        var name = scheme < 0 ? "" : text[..scheme].ToLowerInvariant();
        if (name != "redis" && name != "rediss")
            throw new ArgumentException($"The database address \"{Redact(address)}\" is not of the form redis://host:port.");
        o.Tls = name == "rediss";
        var rest = text[(scheme + 3)..];
        string query = "";
        int q = rest.IndexOf('?');
        if (q >= 0) { query = rest[(q + 1)..]; rest = rest[..q]; }
        rest = rest.TrimEnd('/');
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            var userInfo = rest[..at];
            rest = rest[(at + 1)..];
            var parts = userInfo.Split(':', 2);
            if (parts[0].Length > 0) o.User = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) o.Password = Uri.UnescapeDataString(parts[1]);
        }
        var hosts = rest.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (hosts.Length == 0) throw new ArgumentException($"The database address \"{Redact(address)}\" has no host.");
        for (int i = 0; i < hosts.Length; i++)
        {
            var (h, p) = HostPort(hosts[i], address);
            if (i == 0) { o.Host = h; o.Port = p; }
            else o.MoreEndpoints.Add((h, p));
        }
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]).ToLowerInvariant();
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key)
            {
                case "ssl": case "tls": o.Tls = value is "1" or "true" or "yes"; break;
                case "sslhost": case "tlshost": o.TlsHost = value; break;
                case "prefix": o.Prefix = value; break;
                case "user": o.User = value; break;
                case "password": o.Password = value; break;
                default: throw new ArgumentException($"Unknown option \"{Redact(key)}\" in the Redis address.");
            }
        }
        if (!string.IsNullOrEmpty(password)) o.Password = password;
        if (!string.IsNullOrEmpty(prefix)) o.Prefix = prefix;
        CheckPrefix(o.Prefix);
        return o;
    }

    private static (string, int) HostPort(string text, string address)
    {
        string host = text, port = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) throw new ArgumentException($"The database address \"{Redact(address)}\" has an unclosed '['.");
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') throw new ArgumentException($"The database address \"{Redact(address)}\" is not of the form redis://host:port.");
                port = text[(close + 2)..];
            }
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon >= 0) { host = text[..colon]; port = text[(colon + 1)..]; }
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '@'))
            throw new ArgumentException($"The database address \"{Redact(address)}\" has no valid host.");
        int p = 6379;
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out p) || p < 1 || p > 65535))
            throw new ArgumentException($"The database address \"{Redact(address)}\" has a bad port \"{port}\".");
        return (host, p);
    }

    internal static void CheckPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || prefix.Length > 64 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"The Redis key prefix \"{prefix}\" must be 1 to 64 letters, digits, '-', '_' or '.'.");
    }

    /// <summary>
    /// The setting with anything that may be a password masked, whatever its form: the part
    /// after the first ':' of what stands before an '@' (all of it when there is no ':'), and
    /// any "password=" option.
    /// </summary>
    internal static string Redact(string address)
    {
        if (address == null) return null;
        var s = Regex.Replace(address, "(?i)(password|pass|pwd)=[^&]*", "$1=***");
        int at = s.LastIndexOf('@');
        if (at < 0) return s;
        int start = s.LastIndexOf("//", at, StringComparison.Ordinal);
        start = start < 0 ? 0 : start + 2;
        var userInfo = s[start..at];
        int colon = userInfo.IndexOf(':');
        var masked = colon < 0 ? "***" : userInfo[..colon] + ":***";
        return s[..start] + masked + s[at..];
    }

    public override string ToString()
    {
        var hosts = string.Join(",", new[] { (Host, Port) }.Concat(MoreEndpoints).Select(e => e.Item1 + ":" + e.Item2.ToString(CultureInfo.InvariantCulture)));
        return $"{hosts} (prefix {Prefix}{(User != null ? ", user " + User : "")}{(Tls ? ", TLS" : "")})";
    }
}
