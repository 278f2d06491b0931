using System.Globalization;
using Hammerdown.Platform.Services;

namespace Hammerdown.Autoplay;

/// <summary>
/// How the driver plays: what it does with a ready car, where the price slider
/// stands, whether it watches videos, what it spends diamonds on and how quickly
/// it answers a bid. Presets name the players the balance is measured for; each
/// field can be set on its own on top of a preset.
/// </summary>
public sealed class AutoplayPolicy
{
    /// <summary>What a ready car is for.</summary>
    public enum Market
    {
        /// <summary>A selling lot first; when every lot is taken, a free rental lot, then the garage's price panel.</summary>
        Sell,
        /// <summary>Only the garage's price panel, at <see cref="priceStep"/>.</summary>
        Panel,
        /// <summary>A rental lot until the car is worn, then the report.</summary>
        Rent,
    }

    /// <summary>What diamonds are spent on (flags: any mix).</summary>
    [Flags]
    public enum DiamondUse
    {
        None = 0,
        /// <summary>Cars of the shop, cheapest first.</summary>
        Shop = 1,
        /// <summary>"Sell now" on a selling lot.</summary>
        SellNow = 2,
        /// <summary>The double rent income.</summary>
        DoubleRent = 4,
    }

    public static readonly string[] Presets = { "tour", "careful-seller", "renter", "video-watcher" };

    public string name = "tour";
    public Market market = Market.Sell;
    /// <summary>Step of the price slider, 0 (cheapest, quickest) to 4; 2 is neutral.</summary>
    public int priceStep = 2;
    public bool videos = true;
    public DiamondUse diamonds = DiamondUse.Shop | DiamondUse.SellNow;
    /// <summary>Seconds from another seat's bid to the driver's answer (the presets draw each answer from 0.6 to 1.6 s, as a person's).</summary>
    public float reactionSeconds = 0.8f;
    /// <summary>
    /// Above <see cref="reactionSeconds"/>: each answer takes a time drawn anew between the two,
    /// as a person's does. Drawn from the driver's own source, seeded by --seed, so the game's
    /// dice are not touched and a seeded run repeats.
    /// </summary>
    public float reactionMaxSeconds;
    private System.Random _reactions = new(1);

    /// <summary>
    /// With <see cref="auctionsFirst"/>: a player's moment of arrival at the next auction, up to 8 s, so
    /// that of games that left a room together one makes the next room and the others come into it.
    /// </summary>
    public float NextArrival()
    {
        float first = firstArrival;
        firstArrival = 0;
        return first + (auctionsFirst ? (float)_reactions.NextDouble() * 8f : 0f);
    }

    /// <summary>
    /// Seconds of the game's clock by which the first auction is reached later than the tour would
    /// (--play-arrive): of two games started together, the later one comes into the other's room.
    /// </summary>
    public float firstArrival;

    /// <summary>The time the driver takes over its next answer.</summary>
    public float NextReaction()
        => reactionMaxSeconds > reactionSeconds
            ? reactionSeconds + (float)_reactions.NextDouble() * (reactionMaxSeconds - reactionSeconds)
            : reactionSeconds;
    /// <summary>
    /// The share of the market price a car may cost with its expected repair bill:
    /// the driver stops bidding above it, so it keeps this much of the price as margin.
    /// </summary>
    public float maxCostShare = 0.9f;
    /// <summary>Bids on cars in the auctions at all.</summary>
    public bool auctions = true;
    /// <summary>
    /// Goes to the next auction before any other errand whenever one can be entered (--play-auctions first):
    /// games that shared a room then meet again in the next one, as a group of friends playing together does.
    /// </summary>
    public bool auctionsFirst;
    /// <summary>
    /// Leaves the waiting room of a room it made as soon as another player has come in (--play-leave joined):
    /// to try how a room goes on, bots included, without its creator.
    /// </summary>
    public bool leaveWhenJoined;
    /// <summary>Enters only this class's auctions (--play-class NAME), as friends who agreed on one do; null: the dearest the money allows.</summary>
    public string? auctionClass;
    /// <summary>
    /// True when a preset or an option asked for a way of playing: the driver then plays
    /// for the money (<see cref="BalanceTour"/>) instead of showing the game round.
    /// </summary>
    public bool playsForMoney;

    /// <summary>The policy of a preset name; null for an unknown name.</summary>
    public static AutoplayPolicy? Preset(string? preset)
    {
        switch ((preset ?? "tour").ToLowerInvariant())
        {
            case "tour":
                return new AutoplayPolicy();
            case "careful-seller":
                return new AutoplayPolicy
                {
                    name = "careful-seller", market = Market.Sell, priceStep = 2, videos = false,
                    diamonds = DiamondUse.None, reactionSeconds = 0.6f, reactionMaxSeconds = 1.6f,
                };
            case "renter":
                return new AutoplayPolicy
                {
                    name = "renter", market = Market.Rent, priceStep = 2, videos = false,
                    diamonds = DiamondUse.None, reactionSeconds = 0.6f, reactionMaxSeconds = 1.6f,
                };
            case "video-watcher":
                return new AutoplayPolicy
                {
                    name = "video-watcher", market = Market.Sell, priceStep = 2, videos = true,
                    diamonds = DiamondUse.None, reactionSeconds = 0.6f, reactionMaxSeconds = 1.6f,
                };
            default:
                return null;
        }
    }

    /// <summary>
    /// The policy the settings ask for: --policy PRESET, then --play-market sell|panel|rent,
    /// --play-price 0-4, --play-videos on|off, --play-diamonds none|shop,sell-now,double-rent,
    /// --play-reaction SECONDS, --play-auctions on|off, --play-bid-share SHARE. Null, with <paramref name="error"/> set, for a value that cannot work.
    /// </summary>
    public static AutoplayPolicy? FromSettings(Settings settings, out string? error)
    {
        error = null;
        var presetName = settings.Get("policy");
        var p = Preset(presetName);
        if (p == null)
        {
            error = $"--policy needs one of {string.Join(", ", Presets)}, not \"{presetName}\"";
            return null;
        }
        bool custom = false;
        var market = settings.Get("play-market");
        if (market != null)
        {
            custom = true;
            switch (market.ToLowerInvariant())
            {
                case "sell": p.market = Market.Sell; break;
                case "panel": p.market = Market.Panel; break;
                case "rent": p.market = Market.Rent; break;
                default: error = $"--play-market needs sell, panel or rent, not \"{market}\""; return null;
            }
        }
        var price = settings.Get("play-price");
        if (price != null)
        {
            custom = true;
            if (!int.TryParse(price, NumberStyles.None, CultureInfo.InvariantCulture, out p.priceStep) || p.priceStep > 4)
            {
                error = $"--play-price needs a slider step from 0 to 4 (2 is neutral), not \"{price}\"";
                return null;
            }
        }
        var videos = settings.Get("play-videos");
        if (videos != null)
        {
            custom = true;
            if (!TryOnOff(videos, out p.videos)) { error = $"--play-videos needs on or off, not \"{videos}\""; return null; }
        }
        var auctions = settings.Get("play-auctions");
        if (auctions != null)
        {
            custom = true;
            p.auctionsFirst = auctions.Equals("first", StringComparison.OrdinalIgnoreCase);
            if (!p.auctionsFirst && !TryOnOff(auctions, out p.auctions)) { error = $"--play-auctions needs on, off or first, not \"{auctions}\""; return null; }
            if (p.auctionsFirst) p.auctions = true;
        }
        var diamonds = settings.Get("play-diamonds");
        if (diamonds != null)
        {
            custom = true;
            p.diamonds = DiamondUse.None;
            foreach (var part in diamonds.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                switch (part.ToLowerInvariant())
                {
                    case "none": break;
                    case "shop": p.diamonds |= DiamondUse.Shop; break;
                    case "sell-now": p.diamonds |= DiamondUse.SellNow; break;
                    case "double-rent": p.diamonds |= DiamondUse.DoubleRent; break;
                    default:
                        error = $"--play-diamonds needs none or a list of shop, sell-now, double-rent, not \"{diamonds}\"";
                        return null;
                }
            }
        }
        var reaction = settings.Get("play-reaction");
        if (reaction != null)
        {
            custom = true;
            // One time (0.8) or a range a new time is drawn from for every answer (0.6-1.6).
            var ends = reaction.Split('-', 2);
            p.reactionMaxSeconds = 0;
            if (!TrySeconds(ends[0], out p.reactionSeconds)
                || (ends.Length == 2 && (!TrySeconds(ends[1], out p.reactionMaxSeconds) || p.reactionMaxSeconds < p.reactionSeconds)))
            {
                error = $"--play-reaction needs a number of seconds from 0 to 10 or a range such as 0.6-1.6, not \"{reaction}\"";
                return null;
            }
        }
        var cls = settings.Get("play-class");
        if (cls != null)
        {
            custom = true;
            p.auctionClass = cls.Trim().ToUpperInvariant();
            if (!Hammerdown.Game.State.CarCatalog.Classes.Contains(p.auctionClass)) { error = $"--play-class needs one of {string.Join(", ", Hammerdown.Game.State.CarCatalog.Classes)}, not \"{cls}\""; return null; }
        }
        var arrive = settings.Get("play-arrive");
        if (arrive != null)
        {
            custom = true;
            if (!float.TryParse(arrive, NumberStyles.Float, CultureInfo.InvariantCulture, out p.firstArrival)
                || !float.IsFinite(p.firstArrival) || p.firstArrival < 0 || p.firstArrival > 600)
            {
                error = $"--play-arrive needs a number of seconds from 0 to 600, not \"{arrive}\"";
                return null;
            }
        }
        var leave = settings.Get("play-leave");
        if (leave != null)
        {
            custom = true;
            if (!leave.Equals("joined", StringComparison.OrdinalIgnoreCase)) { error = $"--play-leave needs joined, not \"{leave}\""; return null; }
            p.leaveWhenJoined = true;
        }
        // A person's answers vary from one to the next: drawn from the driver's own source, seeded by --seed.
        if (int.TryParse(settings.Get("seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) p._reactions = new System.Random(seed);
        // The auctions' bid limit: a share of the market price that price plus expected repairs may reach.
        var share = settings.Get("play-bid-share");
        if (share != null)
        {
            custom = true;
            if (!float.TryParse(share, NumberStyles.Float, CultureInfo.InvariantCulture, out p.maxCostShare)
                || !float.IsFinite(p.maxCostShare) || p.maxCostShare <= 0 || p.maxCostShare > 2)
            {
                error = $"--play-bid-share needs a share of the market price above 0 and at most 2, not \"{share}\"";
                return null;
            }
        }
        if (custom) p.name += "+custom";
        p.playsForMoney = presetName != null || custom;
        return p;
    }

    private static bool TrySeconds(string text, out float seconds)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
           && float.IsFinite(seconds) && seconds >= 0 && seconds <= 10;

    private static bool TryOnOff(string? text, out bool value)
    {
        switch (text?.ToLowerInvariant())
        {
            case "on": case "true": case "yes": case "1": value = true; return true;
            case "off": case "false": case "no": case "0": value = false; return true;
            default: value = false; return false;
        }
    }

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1}, price step {2}, videos {3}, diamonds on {4}, reaction {5} s, auctions {6}, bids up to {7:0.##} of the market price",
        name, market.ToString().ToLowerInvariant(), priceStep, videos ? "on" : "off",
        diamonds == DiamondUse.None ? "nothing" : diamonds.ToString().ToLowerInvariant(),
        reactionMaxSeconds > reactionSeconds
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0#} to {1:0.0#}", reactionSeconds, reactionMaxSeconds)
            : reactionSeconds.ToString("0.0#", CultureInfo.InvariantCulture), auctions ? "on" : "off", maxCostShare);
}
