using Hammerdown.Game.State;

namespace Hammerdown.Game.Auction;

/// <summary>
/// What the bots of a room will pay. Each bot seat has a style and, for each car of the room,
/// a limit: a share of the car's market price (drawn within its style's range, a higher range
/// for the class's collection cars) less the repairs the style expects, less the starting price.
/// A bot never bids past its limit. Everything is drawn from the room's class, key, seat and
/// car place through a fixed hash, never from the game's dice, so every device that runs the
/// room's bots (the creator's, or one that takes them over) draws the same.
/// </summary>
public static class BotLimits
{
    /// <summary>The style of a seat of a room; null when the content has no styles.</summary>
    public static Content.BotStyle? StyleOf(IReadOnlyList<Content.BotStyle> styles, string carClass, string? room, int seat)
    {
        if (styles == null || styles.Count == 0) return null;
        int i = (int)(Hash(carClass, room, seat, -1) % (ulong)styles.Count);
        return styles[i];
    }

    /// <summary>
    /// The highest bid (counted above the car's starting price, a whole number of 100s) the bot of
    /// <paramref name="seat"/> makes on the car at <paramref name="place"/>; 0 when it will not bid at
    /// all. Without styles a bot has no limit, as before there were any.
    /// </summary>
    public static int Limit(IReadOnlyList<Content.BotStyle> styles, string carClass, string? room, int seat, int place, CarInfo? car, bool collection)
    {
        var style = StyleOf(styles, carClass, room, seat);
        if (style == null || car == null) return RoomRecord.MaxBid;
        double u = Draw(carClass, room, seat, place);
        double low = collection ? style.collectionLow : style.low, high = collection ? style.collectionHigh : style.high;
        double share = low + u * (high - low);
        double worth = share * car.marketPrice - style.repairs * ExpectedRepair(car) - car.startingPrice;
        if (!(worth >= 100)) return 0;
        return (int)Math.Min(RoomRecord.MaxBid, Math.Floor(worth / 100) * 100);
    }

    /// <summary>What the inspection is expected to bill: each part's repair cost times its chance of damage.</summary>
    public static double ExpectedRepair(CarInfo car)
        => car.engineCrash / 100.0 * car.engineCost + car.gearCrash / 100.0 * car.gearCost + car.cosmeticCrash / 100.0 * car.consmeticCost;

    /// <summary>Whether the car is one of its class's collection cars (same name and picture).</summary>
    public static bool IsCollectionCar(string carClass, CarInfo? car)
        => car != null && CarCatalog.Collection(carClass).Any(c => c.name == car.name && c.picture == car.picture);

    /// <summary>Where in its style's range the limit of a seat on a car lies, from 0 to 1: the same on every device.</summary>
    public static double Draw(string carClass, string? room, int seat, int place) => Unit(Hash(carClass, room, seat, place));

    private static double Unit(ulong h) => (h >> 11) * (1.0 / (1UL << 53));

    /// <summary>FNV-1a over the room's class and key, the seat and the place, then mixed: the same on every machine and run.</summary>
    private static ulong Hash(string carClass, string? room, int seat, int place)
    {
        ulong h = 14695981039346656037UL;
        void Add(char c)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        foreach (char c in carClass ?? "") Add(c);
        Add('/');
        foreach (char c in room ?? "") Add(c);
        Add('/');
        Add((char)('0' + seat));
        Add('/');
        foreach (char c in place.ToString(System.Globalization.CultureInfo.InvariantCulture)) Add(c);
        // A final mix, so that keys one letter apart draw far apart.
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return h;
    }
}
