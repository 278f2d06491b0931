using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// The one way a player's board entry is written: an operation inside the shared database,
/// called on the board. The entry belongs to the secret that first wrote it ("owner" keeps its
/// SHA-1); a day's total only rises, by at most <see cref="Cap"/> per report (a loss leaves the
/// board at the day's best total), and never goes back to an earlier day than the entry holds. The database's own moment of the report is
/// kept in "at". The board's "value" and "dayValue" indexes move with the entry.
/// </summary>
public static class BoardOperations
{
    public const string OwnerChild = "owner", AtChild = "at";
    public const string RulesFile = "board-rules.json";
    /// <summary>Used when the content file cannot be read: the dearest car's price, rounded up.</summary>
    public const long DefaultCap = 1_000_000;

    public static ServerOperation Report;

    /// <summary>The most one report may add to a day's total (content/board-rules.json, "reportCap").</summary>
    public static long Cap { get; private set; } = DefaultCap;

    private static int _declared;

    static BoardOperations() => Declare();

    public static void Declare()
    {
        if (Interlocked.Exchange(ref _declared, 1) == 1) return;
        Cap = ReadCap();
        var cap = Cap.ToString(CultureInfo.InvariantCulture);
        Report = ServerOperation.Declare("board_report", "local CAP = " + cap + "\n" + LuaReport, (c, a) => ReportEmbedded(c, a, Cap));
    }

    private static long ReadCap()
    {
        string text = null;
        try { text = Resources.LoadText(RulesFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"Content file {RulesFile} cannot be read: {e.Message}"); }
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Content file {RulesFile} is missing or empty; a board report adds at most {DefaultCap}");
            return DefaultCap;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("reportCap", out var v)
                && v.TryGetInt64(out var n) && n is > 0 and <= int.MaxValue) return n;
            Debug.LogError($"{RulesFile}: \"reportCap\" is no whole number from 1 to {int.MaxValue}; a board report adds at most {DefaultCap}");
        }
        catch (JsonException e) { Debug.LogError($"Content file {RulesFile} is damaged: {e.Message}"); }
        return DefaultCap;
    }

    /// <summary>The form of the owner's secret an entry keeps.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(secret ?? ""))).ToLowerInvariant();

    /// <summary>
    /// Reports today's total of <paramref name="name"/> on <paramref name="board"/>. Answers "ok" with the
    /// stored total (less than asked when the cap held it), or the refusal: "owner" (another secret holds
    /// the entry), "lower" (below the stored total), "day" (an earlier day than the entry's), "bad".
    /// </summary>
    public static Task<OperationReply> ReportAsync(DatabaseReference board, string name, string secret, long total, int rank, DateTime localNow)
    {
        Declare();
        return board.CallAsync(Report, name, secret, total, rank, LeaderBoard.DateKey(localNow), localNow.Day);
    }

    private const string LuaReport = """
        local function whole(s, lo, hi)
          if s == nil or not string.match(s, '^%-?%d+$') or #s > 12 then return nil end
          local n = tonumber(s)
          if n < lo or n > hi then return nil end
          return n
        end
        local name, secret = a[1], a[2]
        local total, rank = whole(a[3], -2147483648, 2147483647), whole(a[4], -1, 1000)
        local date, day = whole(a[5], 19000101, 99991231), whole(a[6], 1, 31)
        if name == nil or name == '' or string.find(name, '/', 1, true) or secret == nil or #secret < 16
          or not total or not rank or not date or not day then return {'bad'} end
        local owner = redis.sha1hex(secret)
        local held = c:text(name .. '/owner')
        if held ~= nil and held ~= owner then return {'owner'} end
        local old = c:int(name .. '/date') or 0
        if date < old then return {'day', old} end
        local new = total
        if date == old then
          local base = -(c:int(name .. '/value') or 0)
          if total < base then return {'lower', base} end
          if new > base + CAP then new = base + CAP end
        elseif new > CAP then new = CAP end
        c:seti(name .. '/value', -new)
        c:seti(name .. '/rank', rank)
        c:seti(name .. '/time', day)
        c:seti(name .. '/date', date)
        c:sets(name .. '/dayValue', string.format('%08d:%010d', date, 5000000000 - new))
        c:sets(name .. '/owner', owner)
        c:seti(name .. '/at', c:now())
        return {'ok', new}
        """;

    private static readonly object[] Bad = { "bad" };

    private static long? Whole(string s, long lo, long hi)
        => s != null && s.Length <= 12 && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= lo && n <= hi ? n : null;

    private static object[] ReportEmbedded(OperationContext c, IReadOnlyList<string> a, long cap)
    {
        if (a.Count < 6) return Bad;
        string name = a[0], secret = a[1];
        var total = Whole(a[2], int.MinValue, int.MaxValue);
        var rank = Whole(a[3], -1, 1000);
        var date = Whole(a[4], 19000101, 99991231);
        var day = Whole(a[5], 1, 31);
        if (string.IsNullOrEmpty(name) || name.Contains('/') || secret == null || secret.Length < 16
            || total == null || rank == null || date == null || day == null) return Bad;
        var owner = Hash(secret);
        var held = c.Text(name + "/" + OwnerChild);
        if (held != null && held != owner) return new object[] { "owner" };
        long old = c.Int(name + "/" + LeaderBoard.DateChild) ?? 0;
        if (date < old) return new object[] { "day", old };
        long now = Math.Min(total.Value, cap);
        if (date == old)
        {
            long stored = -(c.Int(name + "/" + LeaderBoard.ValueChild) ?? 0);
            if (total < stored) return new object[] { "lower", stored };
            now = Math.Min(total.Value, stored + cap);
        }
        c.Set(name + "/" + LeaderBoard.ValueChild, -now);
        c.Set(name + "/" + LeaderBoard.RankChild, rank.Value);
        c.Set(name + "/" + LeaderBoard.TimeChild, day.Value);
        c.Set(name + "/" + LeaderBoard.DateChild, date.Value);
        c.Set(name + "/" + LeaderBoard.DayValueChild, BoardEntry.DayValue((int)date.Value, -now));
        c.Set(name + "/" + OwnerChild, owner);
        c.Set(name + "/" + AtChild, c.NowMicros);
        return new object[] { "ok", now };
    }
}
