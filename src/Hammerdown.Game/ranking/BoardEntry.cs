using System.Globalization;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// One player's entry on a board, as written and as read back. Besides "value", "rank"
/// and "time" (the day of the month) an entry carries its full local date and a
/// "dayValue" child, date then value, that the board's index orders by, so today's part
/// of a board reads without the other days.
/// </summary>
public static class BoardEntry
{
    static BoardEntry() => DeclareIndexes();

    /// <summary>The indexes the boards are read by: "value" for the rewards, "dayValue" for today's list.</summary>
    public static void DeclareIndexes()
    {
        DatabaseLayout.DeclareIndex(LeaderBoard.Tree + "/*", LeaderBoard.ValueChild);
        DatabaseLayout.DeclareIndex(LeaderBoard.Tree + "/*", LeaderBoard.DayValueChild);
    }

    // Values are stored as minus a 32-bit total; shifted by this they are always positive.
    private const long Shift = 5_000_000_000;

    public static Dictionary<string, object> Make(long value, int rank, DateTime localNow)
    {
        int date = LeaderBoard.DateKey(localNow);
        return new Dictionary<string, object>
        {
            [LeaderBoard.ValueChild] = value,
            [LeaderBoard.RankChild] = (long)rank,
            [LeaderBoard.TimeChild] = (long)localNow.Day,
            [LeaderBoard.DateChild] = (long)date,
            [LeaderBoard.DayValueChild] = DayValue(date, value),
        };
    }

    /// <summary>The ordering child: "yyyymmdd:" then the shifted value in ten digits; equal ones order by key.</summary>
    public static string DayValue(int date, long value)
        => DayPrefix(date) + (Math.Clamp(value, -Shift + 1, Shift - 1) + Shift).ToString("D10", CultureInfo.InvariantCulture);

    /// <summary>What every "dayValue" of a date starts with.</summary>
    public static string DayPrefix(int date) => date.ToString("D8", CultureInfo.InvariantCulture) + ":";

    /// <summary>The first text after every "dayValue" of a date (':' + 1 is ';').</summary>
    public static string DayEnd(int date) => date.ToString("D8", CultureInfo.InvariantCulture) + ";";

    /// <summary>True when the entry was last reported on the given local date.</summary>
    public static bool IsOfDay(DataSnapshot entry, int date)
        => entry.Child(LeaderBoard.DateChild).Value is long d && d == date;

    /// <summary>The full date of an entry, or 0 when it carries none.</summary>
    public static int Date(DataSnapshot entry)
        => entry.Child(LeaderBoard.DateChild).Value is long d && d is > 0 and < 100_000_000 ? (int)d : 0;

    /// <summary>A whole-number child; absent reads as 0, anything else as 0 with a note in <paramref name="bad"/>.</summary>
    public static long Number(DataSnapshot entry, string child, BadEntries? bad)
    {
        var v = entry.Child(child).Value;
        switch (v)
        {
            case null: return 0;
            case long l: return l;
            case double d when !double.IsNaN(d):
                if (Math.Abs(d) > 9e15 || d != Math.Floor(d)) bad?.Note(entry.Key, $"\"{child}\" is no whole number");
                return (long)Math.Clamp(Math.Round(d), -9e15, 9e15);
            default:
                bad?.Note(entry.Key, $"\"{child}\" is no number");
                return 0;
        }
    }
}

/// <summary>Collects what was wrong with the entries of one read, for a short log.</summary>
public sealed class BadEntries
{
    private const int Shown = 3;
    private readonly List<string> _notes = new();
    private int _count;

    public int Count => _count;

    public void Note(string? key, string what)
    {
        _count++;
        if (_notes.Count < Shown) _notes.Add($"\"{Short(key, 40)}\": {what}");
    }

    /// <summary>Logs the notes unless they are the ones logged last time (<paramref name="last"/>); returns what it would log.</summary>
    public string? Report(string where, string? last = null)
    {
        if (_count == 0) return null;
        var more = _count > Shown ? $" and {_count - Shown} more" : "";
        var line = $"{where}: bad entries drawn clamped: {string.Join("; ", _notes)}{more}";
        if (line != last) Debug.LogWarning(line);
        return line;
    }

    /// <summary>A text cut to <paramref name="max"/> characters, with an ellipsis when cut; control characters dropped.</summary>
    public static string Short(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(max + 1).ToArray());
        return clean.Length > max ? clean[..(max - 1)] + "…" : clean;
    }
}
