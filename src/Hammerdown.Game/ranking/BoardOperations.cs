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
/// board at the day's best total). The day is the database's clock in the player's time zone,
/// never the device's clock, and it only moves on: the zone a day began in ("zone") holds until
/// that day is over. The database's own moment of the report is kept in "at". The board's
/// "value" and "dayValue" indexes move with the entry.
/// </summary>
public static class BoardOperations
{
    public const string OwnerChild = "owner", AtChild = "at", ZoneChild = "zone";
    public const string RulesFile = "board-rules.json";
    /// <summary>Used when the content file cannot be read: the dearest car's price, rounded up.</summary>
    public const long DefaultCap = 1_000_000;

    public static readonly ServerOperation Report, Clean;
    /// <summary>Entries one clean-up call may name at most.</summary>
    public const int CleanLimit = 200;
    /// <summary>An entry dated more than this many days before the database's day (UTC) may be cleaned.</summary>
    public const int CleanDays = 5;

    /// <summary>The most one report may add to a day's total (content/board-rules.json, "reportCap").</summary>
    public static long Cap { get; private set; } = DefaultCap;

    static BoardOperations()
    {
        Cap = ReadCap();
        var cap = Cap.ToString(CultureInfo.InvariantCulture);
        var head = "local CAP, ZMIN, ZMAX = " + cap + ", " + ZoneMin.ToString(CultureInfo.InvariantCulture) + ", " + ZoneMax.ToString(CultureInfo.InvariantCulture) + "\n";
        Report = ServerOperation.Declare("board_report", head + LuaReport, (c, a) => ReportEmbedded(c, a, Cap), at: LeaderBoard.Tree + "/*");
        Clean = ServerOperation.Declare("board_clean", LuaClean, CleanEmbedded, at: LeaderBoard.Tree + "/*");
    }

    /// <summary>Declares the board's operations; they are declared once, when the type is first used, so this only makes sure of that.</summary>
    public static void Declare() => _ = Report;

    private static long ReadCap()
    {
        string? text = null;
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

    /// <summary>The earliest and latest time zones a report may name, in minutes east of UTC.</summary>
    public const int ZoneMin = -720, ZoneMax = 840;

    /// <summary>
    /// Reports today's total of <paramref name="name"/> on <paramref name="board"/>. The day is the database's:
    /// its clock in the player's time zone (<paramref name="zoneMinutes"/> east of UTC); the zone of a day's
    /// first report holds for the rest of that day. Answers "ok" with the stored total (less than asked when
    /// the cap held it) and the date written, or the refusal: "owner" (another secret holds the entry),
    /// "unowned" (an entry of the earlier form, kept by no secret, on a shared database), "lower" (below
    /// the stored total), "day" (the entry's day lies ahead of the database's), "bad".
    /// </summary>
    public static Task<OperationReply> ReportAsync(DatabaseReference board, string name, string secret, long total, int rank, int zoneMinutes)
    {
        Declare();
        return board.CallAsync(Report, name, secret, total, rank, zoneMinutes);
    }

    /// <summary>The player's time zone as the game's clock keeps it, in whole minutes east of UTC.</summary>
    public static int ZoneOf(DateTime local, DateTime utc)
        => (int)Math.Clamp(Math.Round((local - utc).TotalMinutes), ZoneMin, ZoneMax);

    /// <summary>
    /// Removes the named entries of <paramref name="board"/> that are stale by the database's own
    /// day: dated more than <see cref="CleanDays"/> days back, or undated with no day of the month
    /// of the days around it. Any other entry named stays. Answers "ok" and the number removed.
    /// </summary>
    public static Task<OperationReply> CleanAsync(DatabaseReference board, IReadOnlyList<string> names)
    {
        Declare();
        return board.CallAsync(Clean, names.Take(CleanLimit).Cast<object>().ToArray());
    }

    // Days since 1970 to year, month, day (proleptic Gregorian).
    private const string LuaClean = """
        local function civil(z)
          z = z + 719468
          local era = math.floor(z / 146097)
          local doe = z - era * 146097
          local yoe = math.floor((doe - math.floor(doe / 1460) + math.floor(doe / 36524) - math.floor(doe / 146096)) / 365)
          local y = yoe + era * 400
          local doy = doe - (365 * yoe + math.floor(yoe / 4) - math.floor(yoe / 100))
          local mp = math.floor((5 * doy + 2) / 153)
          local d = doy - math.floor((153 * mp + 2) / 5) + 1
          local m = mp + 3
          if mp >= 10 then m = mp - 9 end
          if m <= 2 then y = y + 1 end
          return y, m, d
        end
        if #a > 200 then return {'bad'} end
        local day = math.floor(c:now() / 86400000000)
        local y, m, d = civil(day - 5)
        local cutoff = y * 10000 + m * 100 + d
        local recent = {}
        for k = day - 5, day + 1 do
          local _, _, dd = civil(k)
          recent[dd] = true
        end
        local n = 0
        for i = 1, #a do
          local name = a[i]
          if name ~= '' and not string.find(name, '/', 1, true) and c:exists(name) then
            local date = c:int(name .. '/date')
            local stale
            if date and date > 0 then stale = date < cutoff
            else
              local t = c:int(name .. '/time')
              stale = t == nil or not recent[t]
            end
            if stale then
              c:del(name)
              n = n + 1
            end
          end
        end
        return {'ok', n}
        """;

    private static object[] CleanEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        if (a.Count > CleanLimit) return Bad;
        var today = DateTime.UnixEpoch.AddDays(Math.Floor(c.NowMicros / 86_400_000_000.0));
        int cutoff = LeaderBoard.DateKey(today.AddDays(-CleanDays));
        var recent = new HashSet<long>();
        for (int k = -CleanDays; k <= 1; k++) recent.Add(today.AddDays(k).Day);
        long n = 0;
        foreach (var name in a)
        {
            if (name.Length == 0 || name.Contains('/') || !c.Exists(name)) continue;
            var date = c.Int(name + "/" + LeaderBoard.DateChild);
            bool stale = date is > 0 ? date < cutoff : c.Int(name + "/" + LeaderBoard.TimeChild) is not long t || !recent.Contains(t);
            if (!stale) continue;
            c.Remove(name);
            n++;
        }
        return new object[] { "ok", n };
    }

    private const string LuaReport = """
        local function whole(s, lo, hi)
          if s == nil or not string.match(s, '^%-?%d+$') or #s > 12 then return nil end
          local n = tonumber(s)
          if n < lo or n > hi then return nil end
          return n
        end
        -- Days since 1970-01-01 as yyyymmdd and the day of the month (the proleptic Gregorian calendar).
        local function civil(days)
          local z = days + 719468
          local era = math.floor(z / 146097)
          local doe = z - era * 146097
          local yoe = math.floor((doe - math.floor(doe / 1460) + math.floor(doe / 36524) - math.floor(doe / 146096)) / 365)
          local doy = doe - (365 * yoe + math.floor(yoe / 4) - math.floor(yoe / 100))
          local mp = math.floor((5 * doy + 2) / 153)
          local d = doy - math.floor((153 * mp + 2) / 5) + 1
          local m = mp + 3
          if mp >= 10 then m = mp - 9 end
          local y = yoe + era * 400
          if m <= 2 then y = y + 1 end
          return y * 10000 + m * 100 + d, d
        end
        local name, secret = a[1], a[2]
        local total, rank = whole(a[3], -2147483648, 2147483647), whole(a[4], -1, 1000)
        local zone = whole(a[5], ZMIN, ZMAX)
        if name == nil or name == '' or string.find(name, '/', 1, true) or secret == nil or #secret < 16
          or not total or not rank or not zone then return {'bad'} end
        local owner = redis.sha1hex(secret)
        local held = c:text(name .. '/owner')
        if held ~= nil and held ~= owner then return {'owner'} end
        if held == nil and c:exists(name) then return {'unowned'} end
        local sec = math.floor(c:now() / 1000000)
        local function dateof(z) return civil(math.floor((sec + z * 60) / 86400)) end
        local old = c:int(name .. '/date') or 0
        local kept = c:int(name .. '/zone')
        local date, day = dateof(zone)
        if kept ~= nil and kept >= ZMIN and kept <= ZMAX then
          local d, dd = dateof(kept)
          if d < old then return {'day', old} end
          -- The day goes on in the zone it began in; a new zone counts from the next day on.
          if d == old or date <= old then date, day, zone = d, dd, kept end
        elseif date < old then return {'day', old} end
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
        c:seti(name .. '/zone', zone)
        c:seti(name .. '/at', c:now())
        return {'ok', new, date}
        """;

    private static readonly object[] Bad = { "bad" };

    private static long? Whole(string s, long lo, long hi)
        => s != null && s.Length <= 12 && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= lo && n <= hi ? n : null;

    private static object[] ReportEmbedded(OperationContext c, IReadOnlyList<string> a, long cap)
    {
        if (a.Count < 5) return Bad;
        string name = a[0], secret = a[1];
        var total = Whole(a[2], int.MinValue, int.MaxValue);
        var rank = Whole(a[3], -1, 1000);
        var zone = Whole(a[4], ZoneMin, ZoneMax);
        if (string.IsNullOrEmpty(name) || name.Contains('/') || secret == null || secret.Length < 16
            || total == null || rank == null || zone == null) return Bad;
        var owner = Hash(secret);
        var held = c.Text(name + "/" + OwnerChild);
        if (held != null && held != owner) return new object[] { "owner" };
        // The embedded database is this device's alone: an entry of the earlier form is its own.
        long seconds = Math.DivRem(c.NowMicros, 1_000_000, out long rest) - (rest < 0 ? 1 : 0);
        DateTime DateOf(long z) => DateTime.UnixEpoch.AddSeconds(seconds + z * 60);
        long old = c.Int(name + "/" + LeaderBoard.DateChild) ?? 0;
        var kept = c.Int(name + "/" + ZoneChild);
        var at = DateOf(zone.Value);
        long z = zone.Value;
        if (kept is long k && k >= ZoneMin && k <= ZoneMax)
        {
            var inKept = DateOf(k);
            if (LeaderBoard.DateKey(inKept) < old) return new object[] { "day", old };
            if (LeaderBoard.DateKey(inKept) == old || LeaderBoard.DateKey(at) <= old) { at = inKept; z = k; }
        }
        else if (LeaderBoard.DateKey(at) < old) return new object[] { "day", old };
        long date = LeaderBoard.DateKey(at);
        long now = Math.Min(total.Value, cap);
        if (date == old)
        {
            long stored = -(c.Int(name + "/" + LeaderBoard.ValueChild) ?? 0);
            if (total < stored) return new object[] { "lower", stored };
            now = Math.Min(total.Value, stored + cap);
        }
        c.Set(name + "/" + LeaderBoard.ValueChild, -now);
        c.Set(name + "/" + LeaderBoard.RankChild, rank.Value);
        c.Set(name + "/" + LeaderBoard.TimeChild, (long)at.Day);
        c.Set(name + "/" + LeaderBoard.DateChild, date);
        c.Set(name + "/" + LeaderBoard.DayValueChild, BoardEntry.DayValue((int)date, -now));
        c.Set(name + "/" + OwnerChild, owner);
        c.Set(name + "/" + ZoneChild, z);
        c.Set(name + "/" + AtChild, c.NowMicros);
        return new object[] { "ok", now, date };
    }
}
