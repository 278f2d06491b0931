using Hammerdown.Platform.Engine;

namespace Hammerdown.Desktop.Logging;

/// <summary>How much of the log reaches the console.</summary>
public enum ConsoleDetail
{
    /// <summary>Warnings and errors only.</summary>
    Quiet,
    /// <summary>Warnings, errors and the few lines a player cares about.</summary>
    Normal,
    /// <summary>Every line.</summary>
    Verbose,
}

/// <summary>
/// The console side of the log. The game logs many lines that are worth keeping
/// (the log file has them all) but mean nothing to a player, such as bare stored
/// values; the console shows those only with --verbose.
/// </summary>
public sealed class ConsoleLog : ILogSink
{
    /// <summary>Ordinary lines that the console shows at the normal level, by their start.</summary>
    public static readonly string[] PlayerLines =
    {
        "autoplay: ", "screenshot saved to ", "headless run ended after ", "no audio device: running silent",
    };

    private readonly ConsoleLogSink _out;
    private readonly ConsoleDetail _detail;

    public ConsoleLog(ConsoleDetail detail, TextWriter? output = null)
    {
        _detail = detail;
        _out = new ConsoleLogSink(output ?? Console.Error);
    }

    public static ConsoleDetail DetailOf(Hammerdown.Platform.Services.Settings settings)
        => settings.Flag("verbose") ? ConsoleDetail.Verbose : settings.Flag("quiet") ? ConsoleDetail.Quiet : ConsoleDetail.Normal;

    public bool Shows(LogLevel level, string message)
    {
        if (level != LogLevel.Info || _detail == ConsoleDetail.Verbose) return true;
        if (_detail == ConsoleDetail.Quiet) return false;
        foreach (var p in PlayerLines)
            if (message.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        if (Shows(level, message)) _out.Write(level, message);
    }
}
