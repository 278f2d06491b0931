#nullable enable
using System.Diagnostics;
using System.Globalization;

namespace Hammerdown.Desktop.Logging;

/// <summary>
/// With HAMMERDOWN_START_TRACE=1 in the environment, the steps of the start-up with their time
/// since the process started and the processor time used so far, on the error stream
/// ("start: STEP at N ms, cpu C ms, thread T"): what the
/// start-up benchmark reads to say where the time to the first frame goes. Otherwise nothing.
/// </summary>
public static class StartTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("HAMMERDOWN_START_TRACE") == "1";
    private static readonly DateTime ProcessStart = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (!On) return;
        double ms = (Hammerdown.Platform.Engine.MachineClock.UtcNow - ProcessStart).TotalMilliseconds;
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {step} at {ms:0} ms, cpu {cpu:0} ms, thread {Environment.CurrentManagedThreadId}"));
    }
}
