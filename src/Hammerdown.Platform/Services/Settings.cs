/*
 * Answers lookups of named settings as text, flags or numbers from arguments, environment
 * variables and a JSON file. The constructor only sorts the arguments into values, bare flags and
 * leftovers; the file is read when a lookup or FileProblem first needs it, and its values are then
 * kept. Flag, GetInt and GetDouble go through Get, so they share one order of sources. The data
 * folder is worked out apart from Get, because the file lies in that folder: a data-dir entry
 * inside settings.json does not move it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Hammerdown.Platform.Services;

/// <summary>
/// Settings of one run: the command line first, then the environment
/// (HAMMERDOWN_ + the name in upper case with '-' as '_'), then settings.json in
/// the data folder, then the built-in default.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _args = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _flags = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Null until the first read; an empty dictionary means the file was missing, empty of settings
    /// or unusable.
    /// </summary>
    private Dictionary<string, string>? _file;
    private readonly Func<string, string?> _env;

    /// <summary>Names that are flags (take no value).</summary>
    public static readonly HashSet<string> FlagNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "headless", "autoplay", "offline", "ads-fail-load", "ads-fail-show", "help", "quiet", "verbose", "db-probe",
        "quit-after-sign-in", "db-install", "db-migrate",
    };

    public IReadOnlyList<string> Unknown { get; }

    public Settings(string[]? args = null, Func<string, string?>? environment = null)
    {
        _env = environment ?? Environment.GetEnvironmentVariable;
        var unknown = new List<string>();
        args ??= Array.Empty<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--")) { unknown.Add(a); continue; }
            var name = a[2..];
            string? value = null;
            int eq = name.IndexOf('=');
            // Cuts at the first '=', so "--a=b=c" gives the name "a" and the value "b=c".
            if (eq >= 0) { value = name[(eq + 1)..]; name = name[..eq]; }
            // Only a bare flag lands here. "--headless=false" has a value, goes to _args and makes
            // Flag answer false, unless a bare "--headless" is given too.
            if (value == null && FlagNames.Contains(name)) { _flags.Add(name); continue; }
            if (value == null && i + 1 < args.Length) value = args[++i];
            // A repeated name keeps its last value, and a name at the very end with nothing after
            // it gets an empty one.
            _args[name] = value ?? "";
        }
        Unknown = unknown;
    }

    public bool Flag(string name)
    {
        if (_flags.Contains(name)) return true;
        var v = Get(name);
        return v != null && (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase));
    }

    [return: NotNullIfNotNull(nameof(fallback))]
    public string? Get(string name, string? fallback = null)
    {
        // A value from the command line wins even when it is empty, whereas an empty environment
        // variable counts as unset.
        if (_args.TryGetValue(name, out var v)) return v;
        var env = _env("HAMMERDOWN_" + name.ToUpperInvariant().Replace('-', '_'));
        if (!string.IsNullOrEmpty(env)) return env;
        var file = FileValues();
        if (file.TryGetValue(name, out v)) return v;
        return fallback;
    }

    public int GetInt(string name, int fallback) => int.TryParse(Get(name), out var v) ? v : fallback;
    /// <summary>
    /// The invariant culture makes "0.5" read the same whatever the player's locale; missing or
    /// unparsable text gives the fallback.
    /// </summary>
    public double GetDouble(string name, double fallback)
        => double.TryParse(Get(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Values of settings.json only (the data folder is known once its own setting is read).</summary>
    private Dictionary<string, string> FileValues()
    {
        if (_file != null) return _file;
        // Set before the file is touched, so a missing or broken file is not tried again by later
        // lookups.
        _file = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        string? dir = _args.TryGetValue("data-dir", out var d) ? d : null;
        dir ??= _env("HAMMERDOWN_DATA_DIR");
        dir ??= DefaultDataDir(_env);
        var path = System.IO.Path.Combine(dir, "settings.json");
        if (!File.Exists(path)) return _file;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // Values that are not strings keep their JSON text: true becomes "true" and 5 becomes
            // "5", which Flag and GetInt then parse like any other source.
            foreach (var p in doc.RootElement.EnumerateObject())
                _file[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        }
        catch (Exception e)
        {
            _file.Clear();
            FileProblem = $"{path} could not be read ({e.Message}); none of its settings are used";
        }
        return _file;
    }

    /// <summary>Why settings.json was not used, or null; the host logs it once its log is set up.</summary>
    public string? FileProblem
    {
        // Forces the read first, so the answer does not depend on whether a lookup has already
        // reached the file.
        get { FileValues(); return _fileProblem; }
        private set => _fileProblem = value;
    }

    private string? _fileProblem;

    /// <summary>The folder for the player's data: the setting, else $XDG_DATA_HOME/hammerdown, else ~/.local/share/hammerdown.</summary>
    public string DataDir
    {
        get
        {
            var d = _args.TryGetValue("data-dir", out var v) ? v : _env("HAMMERDOWN_DATA_DIR");
            return string.IsNullOrEmpty(d) ? DefaultDataDir(_env) : System.IO.Path.GetFullPath(d);
        }
    }

    public static string DefaultDataDir(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            var home = env("HOME");
            // Without HOME, the user profile folder known to the runtime takes its place.
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.Combine(xdg, "hammerdown");
    }
}
