using System.Globalization;
using System.Text;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Desktop.Logging;

/// <summary>
/// Every log line, with its time and level, in hammerdown.log in the data folder.
/// When the file passes its size limit it becomes hammerdown.log.1 (the older ones
/// move up to .2 and .3, the oldest is dropped) and a new file begins, so the log
/// never fills the disk. A file that cannot be written costs the log file, never the game.
/// </summary>
public sealed class LogFile : ILogSink, IDisposable
{
    public const string Name = "hammerdown.log";
    public const long DefaultLimit = 2 * 1024 * 1024;
    public const int Kept = 3;

    private readonly object _gate = new();
    private readonly long _limit;
    private readonly Func<DateTime> _now;
    // Null while rotating and once the file is given up.
    private FileStream? _file;
    private StreamWriter? _writer;
    private bool _broken;

    public string Path { get; }

    private LogFile(string path, long limit, Func<DateTime>? now)
    {
        Path = path;
        _limit = limit;
        _now = now ?? (() => MachineClock.UtcNow);
    }

    /// <summary>Opens (appends to) the log file in <paramref name="dir"/>; null with a reason when it cannot be written.</summary>
    public static LogFile? Open(string dir, out string? problem, long limit = DefaultLimit, Func<DateTime>? now = null)
    {
        var log = new LogFile(System.IO.Path.Combine(dir, Name), limit, now);
        lock (log._gate)
        {
            try
            {
                log.RotateIfFull();
                log.OpenWriter();
                problem = null;
                return log;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_file), nameof(_writer))]
    private void OpenWriter()
    {
        _file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(_file, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private void RotateIfFull()
    {
        var info = new FileInfo(Path);
        if (info.Exists && info.Length >= _limit) Rotate();
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        _file = null;
        for (int i = Kept; i >= 1; i--)
        {
            var from = i == 1 ? Path : Path + "." + (i - 1);
            var to = Path + "." + i;
            if (!File.Exists(from)) continue;
            File.Move(from, to, overwrite: true);
        }
    }

    private readonly RepeatGate _repeats = new();
    private readonly List<string> _summaries = new();

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        var now = _now();
        var stamp = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var line = stamp + " [" + tag + "] " + message;
        lock (_gate)
        {
            if (_broken) return;
            _summaries.Clear();
            bool pass = _repeats.Pass(tag + " " + message, now, _summaries);
            foreach (var said in _summaries) WriteLine(stamp + " [info] " + said);
            if (pass) WriteLine(line);
        }
    }

    // Under the gate.
    private void WriteLine(string line)
    {
        if (_broken) return;
        try
        {
            if (_writer == null || _file == null) OpenWriter();
            // A line that would take the file past its limit starts the next file.
            if (_file.Length > 0 && _file.Length + Encoding.UTF8.GetByteCount(line) + 1 > _limit)
            {
                Rotate();
                OpenWriter();
            }
            _writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Disk full or the file taken away: say so once on the console and go on without the file.
            _broken = true;
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
            _file = null;
            Console.Error.WriteLine($"[warn] the log file {Path} cannot be written any more: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _summaries.Clear();
            _repeats.Close(_summaries, _now());
            var stamp = _now().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            foreach (var said in _summaries) WriteLine(stamp + " [info] " + said);
            try { _writer?.Dispose(); } catch (IOException) { }
            _writer = null;
            _file = null;
            _broken = true;
        }
    }
}
