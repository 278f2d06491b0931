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
    public string? User { get; set; }
    public string? Password { get; set; }
    public bool Tls { get; set; }
    public string? TlsHost { get; set; }
    /// <summary>Every key and channel starts with "{Prefix:", so that one server can hold several games.</summary>
    public string Prefix { get; set; } = "hammerdown";
    /// <summary>Longest wait of any call before its task fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads "redis://[[user]:password@]host[:port][,host:port…][?ssl=true&amp;sslhost=name&amp;prefix=p]"
    /// ("rediss://" turns TLS on). Several hosts, separated by commas, are nodes of one cluster
    /// (any one of them is enough to find the others). As with redis-cli, a single word before
    /// the '@' is a password. Options may also stand in the host list ("host:port,password=X").
    /// A password given apart from the address wins over one inside it. No message echoes a
    /// password, whatever form it was given in.
    /// </summary>
    public static RedisOptions Parse(string address, string? password = null, string? prefix = null)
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
            int colon = userInfo.IndexOf(':');
            if (colon < 0) o.Password = Uri.UnescapeDataString(userInfo);
            else
            {
                if (colon > 0) o.User = Uri.UnescapeDataString(userInfo[..colon]);
                if (colon + 1 < userInfo.Length) o.Password = Uri.UnescapeDataString(userInfo[(colon + 1)..]);
            }
        }
        bool passwordSeen = o.Password != null;
        int hostCount = 0;
        foreach (var item in rest.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (OptionInHostList(item, out var key, out var value))
            {
                o.Apply(key, value, address, passwordSeen);
                passwordSeen |= key == "password";
                continue;
            }
            var (h, p) = HostPort(item, address);
            if (hostCount++ == 0) { o.Host = h; o.Port = p; }
            else o.MoreEndpoints.Add((h, p));
        }
        if (hostCount == 0) throw new ArgumentException($"The database address \"{Redact(address)}\" has no host.");
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]).Trim().ToLowerInvariant();
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            o.Apply(key, value, address, passwordSeen);
            passwordSeen |= key == "password";
        }
        if (!string.IsNullOrEmpty(password)) o.Password = password;
        if (!string.IsNullOrEmpty(prefix)) o.Prefix = prefix;
        CheckPrefix(o.Prefix);
        return o;
    }

    private static readonly string[] OptionNames = { "ssl", "tls", "sslhost", "tlshost", "prefix", "user", "password" };

    /// <summary>"password=X", "password = X" or "password:X" in the comma list where the hosts stand.</summary>
    private static bool OptionInHostList(string item, out string key, out string value)
    {
        int sep = item.IndexOfAny(new[] { '=', ':' });
        key = sep < 0 ? item.Trim().ToLowerInvariant() : item[..sep].Trim().ToLowerInvariant();
        value = sep < 0 ? "" : item[(sep + 1)..].Trim();
        if (item.Contains('=')) return true;
        return sep >= 0 && OptionNames.Contains(key);
    }

    private void Apply(string key, string value, string address, bool afterPassword)
    {
        switch (key)
        {
            case "ssl": case "tls": Tls = value is "1" or "true" or "yes"; break;
            case "sslhost": case "tlshost": TlsHost = value; break;
            case "prefix": Prefix = value; break;
            case "user": User = value; break;
            case "password": Password = value; break;
            default:
                // What follows a password may be the rest of it ("?password=ab&cd"): never echo it.
                if (afterPassword)
                    throw new ArgumentException($"The database address \"{Redact(address)}\" has an unknown option after the password; "
                                              + "a password holding '&', ',' or '@' is written with %26, %2C or %40, or given with --db-password.");
                throw new ArgumentException($"Unknown option \"{Redact(key)}\" in the Redis address.");
        }
    }

    private static (string, int) HostPort(string text, string address)
    {
        string host = text;
        string? port = null;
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
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '@' or '='))
            throw new ArgumentException($"The database address \"{Redact(address)}\" has no valid host.");
        int p = 6379;
        // The port's text is not echoed: a misplaced password lands here too.
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out p) || p < 1 || p > 65535))
            throw new ArgumentException($"The database address \"{Redact(address)}\" has a bad port after \"{host}\" (a number from 1 to 65535).");
        return (host, p);
    }

    internal static void CheckPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || prefix.Length > 64 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new ArgumentException($"The Redis key prefix \"{prefix}\" must be 1 to 64 letters, digits, '-', '_' or '.'.");
    }

    /// <summary>
    /// The setting with anything that may be a password masked, whatever its form: what stands
    /// before an '@' after its first ':' (all of it when there is no ':'), and everything after
    /// a "password=" or "password:" (with or without spaces) to the end, since a password may
    /// hold '&amp;', ',' or spaces.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(address))]
    internal static string? Redact(string? address)
    {
        if (address == null) return null;
        var s = Regex.Replace(address, @"(?is)\b(password|passwd|pass|pwd|auth|requirepass)\s*[=:].*$", "$1=***");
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
