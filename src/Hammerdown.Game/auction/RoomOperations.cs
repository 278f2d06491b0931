/*
 * Runs an auction room as single steps on its database node, from creation and seat claims through
 * bids to the recorded buyers. The static constructor declares each step with two bodies, a Lua
 * text headed by LuaCommon and a C# method, so a changed rule has to be changed in both. State
 * lives under the room's node: seats, lots and flags such as isFull and Ended. Create, Claim and
 * Touch serve the waiting room; Close starts the clock and opens the lots; Bid and BotBid raise
 * them through one common core; KnockDown or End writes the buyers, and Remove deletes the node.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The auction's rules inside the shared database, each one step on the room's own shard:
/// who holds a seat, which bid stands, when a car closes and who bought it are decided there,
/// once, for every device. Each rule has its Redis body (Lua) and its embedded body (C#),
/// held to one table of cases in the tests.
///
/// Room times ("Start", "Lots/K/Close") are the database's clock in milliseconds times the
/// room's "Speed" (1 in a normal game; a simulated run's speed, so that its devices meet only
/// rooms of their own speed). Seat times ("Seen") are the database's clock in plain
/// milliseconds. A seat's secret is known only to the device that holds the seat: the room
/// keeps its SHA-1 ("Secret").
/// </summary>
public static class RoomOperations
{
    /// <summary>Raised with any change of an operation's rule (rooms, boards) or of how operations are called: a server holding the earlier library then refuses plainly.</summary>
    public const int LibraryVersion = 9;
    /// <summary>From a car's knock-down to the opening of the next one: 3 s of the sold car, 3 s of the next car's preview.</summary>
    public const long GapMs = 6000;
    /// <summary>A bid closer than this to the close moves the close to this far after the bid.</summary>
    public const long LateMs = 3000;
    /// <summary>The wait for other players, in room milliseconds: the creator's first beat once its waiting room shows records its end ("WaitEnd"), which joiners count down to.</summary>
    public const long WaitMs = 10_000;
    /// <summary>A human seat not seen for this long (database milliseconds) is taken as gone: another runs the bots.</summary>
    public const long PresenceMs = 6000;
    /// <summary>
    /// A room whose every human seat has been silent this long (database milliseconds), or left, has nobody in it:
    /// it ends. Long enough that a server paused or restarted for 20 s, or a slow device, ends no room in play.
    /// </summary>
    public const long AbandonMs = 30_000;

    /// <summary>
    /// An answer is an array led by a word: "ok", or the reason for a refusal, often with the
    /// numbers the caller needs next. The bodies finish their checks before the first write, so a
    /// refused call leaves the room as it was.
    /// </summary>
    public static readonly ServerOperation Create, Remove, Claim, Leave, Close, Bid, BotBid, KnockDown, Touch, End;

    /// <summary>The nodes the room's operations run on.</summary>
    public const string Room = "Auctions/*/*";

    // Declared at the first use of any of them, so no caller meets an undeclared operation.
    static RoomOperations()
    {
        ServerOperations.DeclareVersion(LibraryVersion);
        // LuaCommon is put in front of each Lua body because its helpers are Lua locals, visible
        // only inside the text that holds them. The C# bodies reach their counterparts as ordinary
        // private methods.
        Create = ServerOperation.Declare("room_create", LuaCommon + LuaCreate, CreateEmbedded, at: Room);
        Remove = ServerOperation.Declare("room_remove", LuaCommon + LuaRemove, RemoveEmbedded, at: Room);
        Claim = ServerOperation.Declare("room_claim", LuaCommon + LuaClaim, ClaimEmbedded, at: Room);
        Leave = ServerOperation.Declare("room_leave", LuaCommon + LuaLeave, LeaveEmbedded, at: Room);
        Close = ServerOperation.Declare("room_close", LuaCommon + LuaClose, CloseEmbedded, at: Room);
        Bid = ServerOperation.Declare("room_bid", LuaCommon + LuaBid, BidEmbedded, at: Room);
        BotBid = ServerOperation.Declare("room_botbid", LuaCommon + LuaBotBid, BotBidEmbedded, at: Room);
        KnockDown = ServerOperation.Declare("room_knock", LuaCommon + LuaKnock, KnockEmbedded, at: Room);
        Touch = ServerOperation.Declare("room_touch", LuaCommon + LuaTouch, TouchEmbedded, at: Room);
        End = ServerOperation.Declare("room_end", LuaCommon + LuaEnd, EndEmbedded, at: Room);
        // One library holds every operation of the game.
        Ranking.BoardOperations.Declare();
        Account.AccountOperations.Declare();
    }

    /// <summary>Declares the operations (once, at the type's first use); called before the first room is touched.</summary>
    public static void Declare() => _ = Create;

    /// <summary>The form of a seat secret the room keeps.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(secret ?? ""))).ToLowerInvariant();

    /// <summary>A fresh seat secret: 128 random bits.</summary>
    public static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    // ---- Lua ----

    private const string LuaCommon = """
        local GAP, LATE, PRESENCE, WAIT, ABANDON = 6000, 3000, 6000, 10000, 30000
        local function seat(n) return 'Players/Player' .. n end
        local function num(s)
          local n = tonumber(s)
          if n == nil or n ~= math.floor(n) then return nil end
          return n
        end
        local function holds(c, n, secret)
          local h = c:text(seat(n) .. '/Secret')
          return h ~= nil and h ~= '' and secret ~= nil and h == redis.sha1hex(secret)
        end
        local function roomnow(c, us)
          local sp = c:int('Speed') or 1
          if sp < 1 then sp = 1 end
          return math.floor(us / 1000 * sp)
        end
        local function isbot(c, n) return string.sub(c:text(seat(n) .. '/Icon') or '', 1, 4) == 'bot-' end
        local function present(c, n, ms)
          local name = c:text(seat(n) .. '/Name')
          if name == nil or name == '' or isbot(c, n) or c:bool(seat(n) .. '/Left') then return false end
          return (c:int(seat(n) .. '/Seen') or 0) >= ms - PRESENCE
        end
        -- Nobody human is heard from in the seat: free, a bot, left, or silent for ABANDON ms. A seat
        -- never seen yet (its holder's first beat still on its way) is not silent.
        local function silent(c, n, ms)
          local name = c:text(seat(n) .. '/Name')
          if name == nil or name == '' or isbot(c, n) or c:bool(seat(n) .. '/Left') then return true end
          local seen = c:int(seat(n) .. '/Seen') or 0
          return seen > 0 and seen < ms - ABANDON
        end
        local function anyone(c, ms)
          for n = 0, 3 do
            if not silent(c, n, ms) then return n end
          end
          return -1
        end
        local function knock(c, lot)
          local L = 'Lots/' .. lot
          local s = c:int(L .. '/Seat') or -1
          local price, name = 0, ''
          if s >= 0 and s <= 3 then
            price = c:int(L .. '/High') or 0
            name = c:text(seat(s) .. '/Name') or ''
          else s = -1 end
          c:seti(L .. '/Buyer', s)
          c:seti(L .. '/Price', price)
          c:sets(L .. '/Name', name)
          return s, price, name
        end
        local function runner(c, ms)
          for n = 0, 3 do
            if present(c, n, ms) then return n end
          end
          return -1
        end
        local function bid(c, s, lot, amount, us)
          local L = 'Lots/' .. lot
          local close = c:int(L .. '/Close')
          if c:bool('isFull') ~= true or not close then return {'closed', 0} end
          local now = roomnow(c, us)
          local open = (c:int('Start') or 0) + GAP
          if lot > 0 then open = (c:int('Lots/' .. (lot - 1) .. '/Close') or close) + GAP end
          if now < open or now >= close or c:int(L .. '/Buyer') then return {'closed', close} end
          local high = c:int(L .. '/High') or 0
          local lead = c:int(L .. '/Seat') or -1
          if amount ~= high + 100 or amount > 1000000000 then return {'amount', high, lead} end
          if lead == s then return {'lead', high, lead} end
          c:seti(L .. '/High', amount)
          c:seti(L .. '/Seat', s)
          c:seti(seat(s) .. '/Value', amount)
          if close - now < LATE then
            local d = now + LATE - close
            for j = lot, 3 do
              local cj = c:int('Lots/' .. j .. '/Close')
              if cj then c:seti('Lots/' .. j .. '/Close', cj + d) end
            end
            close = close + d
          end
          return {'ok', amount, close}
        end

        """;

    // The creator's room: open, the creator in seat 0 (its secret kept as a hash, seen now), three
    // free seats, the cars, the creation time as the creator's clock gave it, the room's speed.
    private const string LuaCreate = """
        local name, icon, hash, created, speed = a[1] or '', a[2] or '', a[3] or '', a[4] or '', num(a[5])
        if name == '' or #name > 64 or #icon > 2048 or not string.match(hash, '^%x+$') or #hash ~= 40 or not speed or speed < 1 or speed > 1000000
          or not string.match(created, '^[1-9]%d*$') or #created > 19 or (#created == 19 and created > '9223372036854775807') or #a < 6 or #a > 9 then return {'bad'} end
        local cars = {}
        for i = 6, #a do
          local k = num(a[i])
          if not k or k < 0 or k > 100000 then return {'bad'} end
          cars[#cars + 1] = k
        end
        if c:exists('') then return {'taken'} end
        c:setb('isFull', false)
        c:seti('CreatTime', created)
        c:seti('Speed', speed)
        for n = 0, 3 do
          if n == 0 then
            c:sets(seat(n) .. '/Name', name)
            c:seti(seat(n) .. '/Value', 0)
            c:sets(seat(n) .. '/Icon', icon)
            c:sets(seat(n) .. '/Secret', hash)
            c:seti(seat(n) .. '/Seen', math.floor(c:now() / 1000))
          else
            c:sets(seat(n) .. '/Name', '')
            c:seti(seat(n) .. '/Value', 0)
            c:sets(seat(n) .. '/Icon', '')
          end
        end
        for i, k in ipairs(cars) do c:seti('Cars/' .. (i - 1), k) end
        return {'ok'}
        """;

    // The whole room goes, once no human but the caller (who proves a seat) is in it.
    private const string LuaRemove = """
        local n = num(a[1])
        if not c:exists('') then return {'gone'} end
        local ms = math.floor(c:now() / 1000)
        local mine = -1
        if n and n >= 0 and n <= 3 and holds(c, n, a[2]) then mine = n end
        local others = 0
        for s = 0, 3 do
          if s ~= mine and present(c, s, ms) then others = others + 1 end
        end
        if others > 0 then return {'present', others} end
        c:del('')
        return {'ok'}
        """;

    /// <summary>
    /// Arguments: seat, name, icon, secret hash, speed. Seat 0 belongs to the creator, so only 1 to
    /// 3 can be claimed. The test for a free name and the write are one step: of two devices asking
    /// for the same seat, the first gets it and the second reads "taken".
    /// </summary>
    private const string LuaClaim = """
        local n, speed = num(a[1]), num(a[5])
        local name, icon, hash = a[2] or '', a[3] or '', a[4] or ''
        if not n or n < 1 or n > 3 or not speed or name == '' or #name > 64 or #icon > 2048 or not string.match(hash, '^%x+$') or #hash ~= 40 then return {'bad'} end
        if not c:exists('CreatTime') or c:bool('Ended') then return {'gone'} end
        if c:bool('isFull') ~= false then return {'full'} end
        if (c:int('Speed') or 1) ~= speed then return {'speed'} end
        if c:text(seat(n) .. '/Name') ~= '' then return {'taken'} end
        if anyone(c, math.floor(c:now() / 1000)) < 0 then return {'abandoned'} end
        c:sets(seat(n) .. '/Name', name)
        c:sets(seat(n) .. '/Icon', icon)
        c:sets(seat(n) .. '/Secret', hash)
        c:seti(seat(n) .. '/Value', 0)
        c:seti(seat(n) .. '/Seen', math.floor(c:now() / 1000))
        c:del(seat(n) .. '/Left')
        return {'ok'}
        """;

    /// <summary>
    /// What leaving does depends on isFull. While the room waits, the seat is emptied and can be
    /// claimed again. Once the trade runs, only "Left" is set: the name has to stay, because a
    /// standing bid of this seat can still win and the knock-down copies the name from the seat.
    /// </summary>
    private const string LuaLeave = """
        local n = num(a[1])
        if not n or n < 0 or n > 3 then return {'bad'} end
        if not holds(c, n, a[2]) then return {'secret'} end
        if c:bool('isFull') == true then
          c:setb(seat(n) .. '/Left', true)
        else
          c:sets(seat(n) .. '/Name', '')
          c:sets(seat(n) .. '/Icon', '')
          c:del(seat(n) .. '/Secret')
          c:del(seat(n) .. '/Seen')
        end
        local ms, others = math.floor(c:now() / 1000), 0
        for s = 0, 3 do
          if s ~= n and present(c, s, ms) then others = others + 1 end
        end
        return {'ok', others}
        """;

    /// <summary>
    /// Arguments: seat, secret, length of a lot in room milliseconds, number of lots, then up to
    /// three bot entries for seats 1 to 3. Any seat holder may call it; the first call fixes the
    /// times and later ones get the same start back, so devices that call together still agree on
    /// one clock.
    /// </summary>
    private const string LuaClose = """
        local n, lotms, lots = num(a[1]), num(a[3]), num(a[4])
        if not n or n < 0 or n > 3 or not lotms or lotms < 1000 or lotms > 36000000 or not lots or lots < 0 or lots > 4 then return {'bad'} end
        if not c:exists('CreatTime') or c:bool('Ended') then return {'gone'} end
        if not holds(c, n, a[2]) then return {'secret'} end
        local start = c:int('Start')
        if c:bool('isFull') == true and start then return {'ok', start} end
        local us = c:now()
        local now = roomnow(c, us)
        for s = 1, 3 do
          local bot = a[4 + s] or ''
          local cut = string.find(bot, '\n', 1, true)
          if cut and c:text(seat(s) .. '/Name') == '' then
            c:sets(seat(s) .. '/Name', string.sub(bot, 1, cut - 1))
            c:sets(seat(s) .. '/Icon', string.sub(bot, cut + 1))
            c:seti(seat(s) .. '/Value', 0)
          end
        end
        for k = 0, lots - 1 do
          c:seti('Lots/' .. k .. '/Close', now + (k + 1) * (lotms + GAP))
          c:seti('Lots/' .. k .. '/High', 0)
          c:seti('Lots/' .. k .. '/Seat', -1)
        end
        c:seti('Start', now)
        c:seti(seat(n) .. '/Seen', math.floor(us / 1000))
        c:setb('isFull', true)
        return {'ok', now}
        """;

    /// <summary>
    /// Arguments: seat, secret, lot, amount. The seat is proved here and the rest is left to the
    /// shared bid function. It needs no test of "Ended": End gives each lot that has a close time a
    /// buyer, and such a lot answers "closed".
    /// </summary>
    private const string LuaBid = """
        local n, lot, amount = num(a[1]), num(a[3]), num(a[4])
        if not n or n < 0 or n > 3 or not lot or lot < 0 or lot > 3 or not amount then return {'bad'} end
        if not c:exists('CreatTime') then return {'gone'} end
        if not holds(c, n, a[2]) then return {'secret'} end
        return bid(c, n, lot, amount, c:now())
        """;

    /// <summary>
    /// Arguments: the caller's seat and secret, the bot's seat, lot, amount. The caller proves its
    /// own seat, as a bot has no secret, and must be the current runner; otherwise two devices
    /// could both bid for the same bots. A refusal names the seat that is the runner, or -1.
    /// </summary>
    private const string LuaBotBid = """
        local n, b, lot, amount = num(a[1]), num(a[3]), num(a[4]), num(a[5])
        if not n or n < 0 or n > 3 or not b or b < 1 or b > 3 or not lot or lot < 0 or lot > 3 or not amount then return {'bad'} end
        if not c:exists('CreatTime') then return {'gone'} end
        if not holds(c, n, a[2]) then return {'secret'} end
        if not isbot(c, b) then return {'notbot'} end
        local us = c:now()
        if runner(c, math.floor(us / 1000)) ~= n then return {'runner', runner(c, math.floor(us / 1000))} end
        return bid(c, b, lot, amount, us)
        """;

    /// <summary>
    /// Asks for no secret, since the result follows only from the stored bid and the database's
    /// clock, whoever calls. The first call at or after the close writes the buyer; later calls
    /// read it back. The last item of "ok" is 1 only for the call that wrote it.
    /// </summary>
    private const string LuaKnock = """
        local lot = num(a[1])
        if not lot or lot < 0 or lot > 3 then return {'bad'} end
        local L = 'Lots/' .. lot
        local buyer = c:int(L .. '/Buyer')
        if buyer then return {'ok', buyer, c:int(L .. '/Price') or 0, c:text(L .. '/Name') or '', 0} end
        local close = c:int(L .. '/Close')
        if not close then return {'none'} end
        if roomnow(c, c:now()) < close then return {'open', close} end
        local s, price, name = knock(c, lot)
        return {'ok', s, price, name, 1}
        """;

    /// <summary>
    /// A seat's heartbeat. Its answer gives the room's time, the seat that runs the bots and the
    /// end of the wait, 0 while that is not fixed. The third argument is "1" when the creator's
    /// waiting room is shown.
    /// </summary>
    private const string LuaTouch = """
        local n = num(a[1])
        if not n or n < 0 or n > 3 then return {'bad'} end
        if not c:exists('CreatTime') then return {'gone'} end
        local us = c:now()
        if not holds(c, n, a[2]) then return {'secret', roomnow(c, us)} end
        local ms = math.floor(us / 1000)
        if not c:bool(seat(n) .. '/Left') then c:seti(seat(n) .. '/Seen', ms) end
        local wait = c:int('WaitEnd')
        if not wait and n == 0 and a[3] == '1' and c:bool('isFull') == false then
          wait = roomnow(c, us) + WAIT
          c:seti('WaitEnd', wait)
        end
        return {'ok', roomnow(c, us), runner(c, ms), wait or 0}
        """;

    /// <summary>
    /// Open lots are knocked down whatever the clock says, so the standing bidder of each becomes
    /// its buyer even before the close. A second call finds the buyers written and answers "ok"
    /// with 0.
    /// </summary>
    private const string LuaEnd = """
        if not c:exists('CreatTime') then return {'gone'} end
        local n = anyone(c, math.floor(c:now() / 1000))
        if n >= 0 then return {'present', n} end
        local knocked = 0
        for k = 0, 3 do
          local L = 'Lots/' .. k
          if c:int(L .. '/Close') and not c:int(L .. '/Buyer') then
            knock(c, k)
            knocked = knocked + 1
          end
        end
        c:setb('Ended', true)
        return {'ok', knocked}
        """;

    // ---- C# (embedded database) ----

    private static string Seat(int n) => "Players/Player" + n;

    /// <summary>
    /// Reads argument i as a whole number; null when it is missing, not a number or outside min to
    /// max, which callers turn into "bad". The range test comes before the cast, so the int never
    /// overflows. Indexes start at 0 here and at 1 in Lua: a[0] is Lua's a[1].
    /// </summary>
    private static int? Num(IReadOnlyList<string> a, int i, int min, int max) =>
        i < a.Count && long.TryParse(a[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? (int)v : null;

    /// <summary>
    /// As Num but without a range, for amounts, speeds and times; the caller or BidCore tests the
    /// limits.
    /// </summary>
    private static long? Long(IReadOnlyList<string> a, int i) =>
        i < a.Count && long.TryParse(a[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Proves that the caller owns the seat by hashing its secret and comparing it with the stored
    /// hash. A free seat or a bot's has no hash stored, so nobody holds it. The null test is needed
    /// because Hash accepts null and would give a value to compare.
    /// </summary>
    private static bool Holds(OperationContext c, int n, string? secret)
    {
        var h = c.Text(Seat(n) + "/Secret");
        return !string.IsNullOrEmpty(h) && secret != null && h == Hash(secret);
    }

    /// <summary>
    /// Turns database microseconds into room milliseconds. A missing speed, or one below 1, counts
    /// as 1, so room time can't stand still or run backwards.
    /// </summary>
    private static long RoomNow(OperationContext c, long us)
    {
        long sp = Math.Max(1, c.Int("Speed") ?? 1);
        // Divided as a double so that the part below a millisecond survives the multiplication:
        // 1,500 µs at speed 1,000 gives 1,500, where a whole-number division would give 1,000.
        return (long)Math.Floor(us / 1000.0 * sp);
    }

    /// <summary>
    /// The icon's prefix is the only mark of a bot, so the icons handed to Close must begin with it
    /// for the seat to be run as one.
    /// </summary>
    private static bool IsBot(OperationContext c, int n) => (c.Text(Seat(n) + "/Icon") ?? "").StartsWith("bot-", StringComparison.Ordinal);

    /// <summary>
    /// A human heard from within PresenceMs. At ms = 100,000 a seat seen at 94,000 is present and
    /// one seen at 93,999 is not. A seat without "Seen" counts as seen at 0 and so is not present.
    /// </summary>
    private static bool Present(OperationContext c, int n, long ms)
    {
        var name = c.Text(Seat(n) + "/Name");
        if (string.IsNullOrEmpty(name) || IsBot(c, n) || c.Bool(Seat(n) + "/Left") == true) return false;
        return (c.Int(Seat(n) + "/Seen") ?? 0) >= ms - PresenceMs;
    }

    /// <summary>
    /// Not the opposite of Present. At ms = 100,000 a human last seen at 80,000 is neither: too
    /// quiet to run the bots (over 6,000), but not long enough to count as gone from the room (over
    /// 30,000 needed).
    /// </summary>
    private static bool Silent(OperationContext c, int n, long ms)
    {
        var name = c.Text(Seat(n) + "/Name");
        if (string.IsNullOrEmpty(name) || IsBot(c, n) || c.Bool(Seat(n) + "/Left") == true) return true;
        long seen = c.Int(Seat(n) + "/Seen") ?? 0;
        return seen > 0 && seen < ms - AbandonMs;
    }

    /// <summary>
    /// The lowest seat that is not silent, or -1. That -1 is what lets End finish the room and
    /// makes Claim answer "abandoned".
    /// </summary>
    private static int Anyone(OperationContext c, long ms)
    {
        for (int n = 0; n <= 3; n++) if (!Silent(c, n, ms)) return n;
        return -1;
    }

    /// <summary>
    /// Writes the standing bid of a lot as its final result; the caller has already checked that
    /// the lot may be decided. The buyer's name is copied into the lot, so the result can be read
    /// without the seat.
    /// </summary>
    private static (long seat, long price, string name) Knock(OperationContext c, int lot)
    {
        var L = "Lots/" + lot;
        long s = c.Int(L + "/Seat") ?? -1;
        long price = 0;
        string name = "";
        if (s is >= 0 and <= 3)
        {
            price = c.Int(L + "/High") ?? 0;
            name = c.Text(Seat((int)s) + "/Name") ?? "";
        }
        else s = -1;
        // Written even when nobody bid, as -1: the presence of "Buyer" is what marks a lot as
        // decided, for BidCore, KnockEmbedded and EndEmbedded alike.
        c.Set(L + "/Buyer", s);
        c.Set(L + "/Price", price);
        c.Set(L + "/Name", name);
        return (s, price, name);
    }

    /// <summary>
    /// The lowest present human seat runs the bots. It is worked out afresh from the "Seen" times
    /// on each call, so when that device goes quiet for more than PresenceMs the task passes to the
    /// next present seat without any handover being stored.
    /// </summary>
    private static int Runner(OperationContext c, long ms)
    {
        for (int n = 0; n <= 3; n++) if (Present(c, n, ms)) return n;
        return -1;
    }

    /// <summary>
    /// The one place where a bid is judged, for humans and bots. Callers have already proved the
    /// right to bid for seat s. Amounts count from 0, not from the car's starting price, which
    /// HomePage adds for display.
    /// </summary>
    private static object[] BidCore(OperationContext c, int s, int lot, long amount, long us)
    {
        var L = "Lots/" + lot;
        var close = c.Int(L + "/Close");
        if (c.Bool("isFull") != true || close == null) return new object[] { "closed", 0L };
        long now = RoomNow(c, us);
        long open = (c.Int("Start") ?? 0) + GapMs;
        // The previous close is read now rather than worked out from "Start", because late bids
        // may have moved it. Without a previous close the opening falls after this lot's own
        // close, so the bid is refused.
        if (lot > 0) open = (c.Int("Lots/" + (lot - 1) + "/Close") ?? close.Value) + GapMs;
        // The close itself is already too late for a bid, and KnockEmbedded decides from that same
        // millisecond on, so no moment allows both. "Buyer" is tested too because EndEmbedded can
        // decide a lot before its close.
        if (now < open || now >= close || c.Int(L + "/Buyer") != null) return new object[] { "closed", close.Value };
        long high = c.Int(L + "/High") ?? 0;
        long lead = c.Int(L + "/Seat") ?? -1;
        // Only exactly 100 more is taken. If two devices see 300 and both send 400, the first
        // stands and the second gets "amount" with 400 and the leading seat. This comes before the
        // test for the leader, so a bid sent twice also answers "amount", with the bidder's own
        // seat as leader.
        if (amount != high + 100 || amount > RoomRecord.MaxBid) return new object[] { "amount", high, lead };
        if (lead == s) return new object[] { "lead", high, lead };
        c.Set(L + "/High", amount);
        c.Set(L + "/Seat", (long)s);
        c.Set(Seat(s) + "/Value", amount);
        long shut = close.Value;
        // With a close at 126,000 and a bid at 125,000, d = 125,000 + 3,000 - 126,000 = 2,000, and
        // the lot now closes at 128,000.
        if (shut - now < LateMs)
        {
            long d = now + LateMs - shut;
            // Later lots move by the same d, so they keep their full length and the gap before
            // them. A room with fewer than four lots has no close time in the last places, and
            // they are passed over.
            for (int j = lot; j <= 3; j++)
                if (c.Int("Lots/" + j + "/Close") is long cj) c.Set("Lots/" + j + "/Close", cj + d);
            shut += d;
        }
        return new object[] { "ok", amount, shut };
    }

    /// <summary>
    /// These arrays are shared by all the calls that return them, so they must not be changed after
    /// being returned.
    /// </summary>
    private static readonly object[] Bad = { "bad" }, Gone = { "gone" }, WrongSecret = { "secret" };

    /// <summary>
    /// Arguments: name, icon, secret hash, creation time, speed, then one to four car numbers,
    /// which makes six to nine in all.
    /// </summary>
    private static object[] CreateEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        string name = a.Count > 0 ? a[0] : "", icon = a.Count > 1 ? a[1] : "", hash = a.Count > 2 ? a[2] : "", created = a.Count > 3 ? a[3] : "";
        var speed = Long(a, 4);
        // Lengths are counted in UTF-8 bytes, as Lua's # counts them: a name of 40 two-byte
        // letters is 80 bytes and is refused.
        if (name.Length == 0 || Encoding.UTF8.GetByteCount(name) > 64 || Encoding.UTF8.GetByteCount(icon) > 2048 || hash.Length != 40 || !hash.All(Uri.IsHexDigit)
            || speed is not (>= 1 and <= 1_000_000) || created.Length == 0 || created[0] == '0' || !created.All(char.IsAsciiDigit)
            || !long.TryParse(created, NumberStyles.None, CultureInfo.InvariantCulture, out var createdAt) || a.Count < 6 || a.Count > 9) return Bad;
        var cars = new List<long>();
        // The car numbers are read in full before the first write, so a bad one leaves no
        // half-made room behind.
        for (int i = 5; i < a.Count; i++)
        {
            var k = Num(a, i, 0, 100_000);
            if (k == null) return Bad;
            cars.Add(k.Value);
        }
        if (c.Exists("")) return new object[] { "taken" };
        c.Set("isFull", false);
        c.Set("CreatTime", createdAt);
        c.Set("Speed", speed.Value);
        // Free seats get an empty name rather than none at all: ClaimEmbedded and CloseEmbedded
        // fill a seat only when its name is "", and a missing name would read as taken.
        for (int n = 0; n < RoomRecord.Seats; n++)
        {
            var k = Seat(n);
            c.Set(k + "/Name", n == 0 ? name : "");
            c.Set(k + "/Value", 0L);
            c.Set(k + "/Icon", n == 0 ? icon : "");
            if (n != 0) continue;
            c.Set(k + "/Secret", hash);
            c.Set(k + "/Seen", c.NowMicros / 1000);
        }
        for (int i = 0; i < cars.Count; i++) c.Set("Cars/" + i, cars[i]);
        return new object[] { "ok" };
    }

    private static object[] RemoveEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        if (!c.Exists("")) return Gone;
        long ms = c.NowMicros / 1000;
        var n = Num(a, 0, 0, 3);
        // A wrong or missing secret is not refused. It leaves mine at -1, so the caller's seat is
        // counted like the others and the room goes only if no human is present in any seat.
        int mine = n != null && Holds(c, n.Value, a.Count > 1 ? a[1] : null) ? n.Value : -1;
        long others = 0;
        for (int s = 0; s <= 3; s++) if (s != mine && Present(c, s, ms)) others++;
        if (others > 0) return new object[] { "present", others };
        c.Remove("");
        return new object[] { "ok" };
    }

    private static object[] ClaimEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 1, 3);
        var speed = Long(a, 4);
        string name = a.Count > 1 ? a[1] : "", icon = a.Count > 2 ? a[2] : "", hash = a.Count > 3 ? a[3] : "";
        if (n == null || speed == null || name.Length == 0 || Encoding.UTF8.GetByteCount(name) > 64 || Encoding.UTF8.GetByteCount(icon) > 2048
            || hash.Length != 40 || !hash.All(Uri.IsHexDigit)) return Bad;
        if (!c.Exists("CreatTime") || c.Bool("Ended") == true) return Gone;
        // Compared with false, not true, so a room whose flag is missing is also treated as full.
        if (c.Bool("isFull") != false) return new object[] { "full" };
        if ((c.Int("Speed") ?? 1) != speed) return new object[] { "speed" };
        if (c.Text(Seat(n.Value) + "/Name") != "") return new object[] { "taken" };
        if (Anyone(c, c.NowMicros / 1000) < 0) return new object[] { "abandoned" };
        var k = Seat(n.Value);
        c.Set(k + "/Name", name);
        c.Set(k + "/Icon", icon);
        c.Set(k + "/Secret", hash);
        c.Set(k + "/Value", 0L);
        // Counts the claim as a first beat, so the new player is present at once, before its first
        // Touch. Removing "Left" matters as well, since that mark would make the seat count as
        // empty of humans.
        c.Set(k + "/Seen", c.NowMicros / 1000);
        c.Remove(k + "/Left");
        return new object[] { "ok" };
    }

    private static object[] LeaveEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 0, 3);
        if (n == null) return Bad;
        if (!Holds(c, n.Value, a.Count > 1 ? a[1] : null)) return WrongSecret;
        var k = Seat(n.Value);
        if (c.Bool("isFull") == true) c.Set(k + "/Left", true);
        else
        {
            c.Set(k + "/Name", "");
            c.Set(k + "/Icon", "");
            c.Remove(k + "/Secret");
            c.Remove(k + "/Seen");
        }
        long ms = c.NowMicros / 1000, others = 0;
        // Counts the humans who remain, without the caller, whose seat may still hold its name.
        for (int s = 0; s <= 3; s++) if (s != n && Present(c, s, ms)) others++;
        return new object[] { "ok", others };
    }

    private static object[] CloseEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 0, 3);
        var lotMs = Long(a, 2);
        var lots = Num(a, 3, 0, 4);
        if (n == null || lotMs is not (>= 1000 and <= 36_000_000) || lots == null) return Bad;
        if (!c.Exists("CreatTime") || c.Bool("Ended") == true) return Gone;
        // a[1] can be read without a length check, because lots is not null only when at least
        // four arguments came.
        if (!Holds(c, n.Value, a[1])) return WrongSecret;
        var start = c.Int("Start");
        if (c.Bool("isFull") == true && start != null) return new object[] { "ok", start.Value };
        long us = c.NowMicros;
        long now = RoomNow(c, us);
        for (int s = 1; s <= 3; s++)
        {
            var bot = a.Count > 3 + s ? a[3 + s] : "";
            int cut = bot.IndexOf('\n');
            // An entry is the bot's name, a line break, then its icon. An entry without the break
            // leaves the seat empty, and a seat that a player has claimed is kept.
            if (cut >= 0 && c.Text(Seat(s) + "/Name") == "")
            {
                c.Set(Seat(s) + "/Name", bot[..cut]);
                c.Set(Seat(s) + "/Icon", bot[(cut + 1)..]);
                c.Set(Seat(s) + "/Value", 0L);
            }
        }
        for (int k = 0; k < lots; k++)
        {
            // Each lot takes a gap and then its bidding time. With now = 100,000 and lots of
            // 20,000, the closes are 126,000, 152,000 and 178,000, and the first lot takes bids
            // from 106,000.
            c.Set("Lots/" + k + "/Close", now + (k + 1) * (lotMs.Value + GapMs));
            c.Set("Lots/" + k + "/High", 0L);
            c.Set("Lots/" + k + "/Seat", -1L);
        }
        c.Set("Start", now);
        c.Set(Seat(n.Value) + "/Seen", us / 1000);
        // This flag turns the waiting room into a running trade: from here on claims are refused,
        // bids can be taken, and leaving only marks the seat.
        c.Set("isFull", true);
        return new object[] { "ok", now };
    }

    private static object[] BidEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 0, 3);
        var lot = Num(a, 2, 0, 3);
        var amount = Long(a, 3);
        if (n == null || lot == null || amount == null) return Bad;
        if (!c.Exists("CreatTime")) return Gone;
        if (!Holds(c, n.Value, a[1])) return WrongSecret;
        return BidCore(c, n.Value, lot.Value, amount.Value, c.NowMicros);
    }

    private static object[] BotBidEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 0, 3);
        var b = Num(a, 2, 1, 3);
        var lot = Num(a, 3, 0, 3);
        var amount = Long(a, 4);
        if (n == null || b == null || lot == null || amount == null) return Bad;
        if (!c.Exists("CreatTime")) return Gone;
        if (!Holds(c, n.Value, a[1])) return WrongSecret;
        if (!IsBot(c, b.Value)) return new object[] { "notbot" };
        // Read once and used for both the runner and the bid, so the two are judged at the same
        // instant.
        long us = c.NowMicros;
        int runner = Runner(c, us / 1000);
        if (runner != n) return new object[] { "runner", (long)runner };
        return BidCore(c, b.Value, lot.Value, amount.Value, us);
    }

    private static object[] KnockEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var lot = Num(a, 0, 0, 3);
        if (lot == null) return Bad;
        var L = "Lots/" + lot;
        // A buyer of -1 is a result too and is returned as it stands; only a missing value means
        // the lot is still undecided.
        if (c.Int(L + "/Buyer") is long buyer) return new object[] { "ok", buyer, c.Int(L + "/Price") ?? 0, c.Text(L + "/Name") ?? "", 0L };
        var close = c.Int(L + "/Close");
        if (close == null) return new object[] { "none" };
        // The answer carries the current close, which late bids may have moved, so the caller
        // knows when to ask again.
        if (RoomNow(c, c.NowMicros) < close) return new object[] { "open", close.Value };
        var (s, price, name) = Knock(c, lot.Value);
        return new object[] { "ok", s, price, name, 1L };
    }

    private static object[] TouchEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var n = Num(a, 0, 0, 3);
        if (n == null) return Bad;
        if (!c.Exists("CreatTime")) return Gone;
        long us = c.NowMicros;
        // The room's time is given even to a caller that does not hold the seat.
        if (!Holds(c, n.Value, a.Count > 1 ? a[1] : null)) return new object[] { "secret", RoomNow(c, us) };
        long ms = us / 1000;
        // A beat still on its way when the player left must not make the seat look occupied again.
        if (c.Bool(Seat(n.Value) + "/Left") != true) c.Set(Seat(n.Value) + "/Seen", ms);
        // The creator's first beat with its waiting room shown fixes the end of the wait, in room time.
        var wait = c.Int("WaitEnd");
        // Written once and only while the room is waiting; later beats return the stored value, so
        // the countdown does not start over.
        if (wait == null && n == 0 && a.Count > 2 && a[2] == "1" && c.Bool("isFull") == false)
        {
            wait = RoomNow(c, us) + WaitMs;
            c.Set("WaitEnd", wait.Value);
        }
        return new object[] { "ok", RoomNow(c, us), (long)Runner(c, ms), wait ?? 0L };
    }

    private static object[] EndEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        if (!c.Exists("CreatTime")) return Gone;
        int n = Anyone(c, c.NowMicros / 1000);
        if (n >= 0) return new object[] { "present", (long)n };
        long knocked = 0;
        for (int k = 0; k < 4; k++)
        {
            // Lots that were never scheduled are skipped, and those already decided keep their
            // result.
            if (c.Int("Lots/" + k + "/Close") == null || c.Int("Lots/" + k + "/Buyer") != null) continue;
            Knock(c, k);
            knocked++;
        }
        // Stops later claims and closes, which answer "gone"; the room's data stays, so recorded
        // results can still be read.
        c.Set("Ended", true);
        return new object[] { "ok", knocked };
    }
}
