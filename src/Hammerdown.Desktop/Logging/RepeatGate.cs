namespace Hammerdown.Desktop.Logging;

/// <summary>
/// Lets one text through at most <see cref="Budget"/> times a minute; the rest are counted and
/// said in one line when the minute ends, so a flood of one line (a hostile database, a loop
/// that fails every frame) cannot push the start-up history out of the rotated log files.
/// </summary>
public sealed class RepeatGate
{
    public const int Budget = 20;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    // Distinct texts remembered in one window; past it the window closes early.
    private const int MaxTexts = 10_000;

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private DateTime _start = DateTime.MinValue;

    /// <summary>
    /// Whether <paramref name="text"/> is written now; <paramref name="summaries"/> receives the
    /// lines that close the window before it (texts held back, with how many times).
    /// </summary>
    public bool Pass(string text, DateTime now, List<string> summaries)
    {
        if (now - _start >= Window || now < _start || _counts.Count >= MaxTexts) Close(summaries, now);
        _counts.TryGetValue(text, out int n);
        _counts[text] = n + 1;
        return n < Budget;
    }

    /// <summary>The counts of the texts held back so far, as lines; starts a new window.</summary>
    public void Close(List<string> summaries, DateTime now)
    {
        foreach (var (text, n) in _counts)
            if (n > Budget)
            {
                var shown = text.Length > 200 ? text[..200] + "..." : text;
                summaries.Add($"(the line \"{shown}\" came {n - Budget} more times in a minute; not repeated here)");
            }
        _counts.Clear();
        _start = now;
    }
}
