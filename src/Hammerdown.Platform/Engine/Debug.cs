namespace Hammerdown.Platform.Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Keeps the lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    public int Capacity { get; set; } = 100_000;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 10);
            _lines.Add(message);
        }
    }

    public List<string> Lines { get { lock (_gate) return new List<string>(_lines); } }
    public bool Contains(string line) { lock (_gate) return _lines.Contains(line); }
    public void Clear() { lock (_gate) _lines.Clear(); }
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    public ConsoleLogSink(TextWriter? output = null) { _out = output ?? Console.Error; }
    public void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (_out) _out.WriteLine(prefix + message);
    }
}

/// <summary>The engine's debug log. Many lines are part of the game's behaviour; any thread may write.</summary>
public static class Debug
{
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }
    public static void ClearSinks() { lock (Gate) _sinks = Array.Empty<ILogSink>(); }

    private static string[] _secrets = Array.Empty<string>();

    /// <summary>
    /// A value no log line may carry (a database password): every sink sees "***" in its place,
    /// in any letter case. Values shorter than four characters are not taken, so that they do
    /// not blank out every line.
    /// </summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (Gate) if (!_secrets.Contains(secret)) _secrets = _secrets.Append(secret).ToArray();
    }

    /// <summary>The text with every known secret masked.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(text))]
    public static string? Mask(string? text)
    {
        if (text == null) return null;
        foreach (var s in _secrets)
        {
            int i;
            while ((i = text.IndexOf(s, StringComparison.OrdinalIgnoreCase)) >= 0)
                text = text[..i] + "***" + text[(i + s.Length)..];
        }
        return text;
    }

    public static void Log(object message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    private static void Write(LogLevel level, string text)
    {
        var sinks = _sinks;
        if (_secrets.Length > 0) text = Mask(text);
        foreach (var s in sinks)
        {
            try { s.Write(level, text); } catch { /* a broken sink must not break the game */ }
        }
    }
}
