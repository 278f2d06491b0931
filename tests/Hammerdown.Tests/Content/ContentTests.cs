/*
 * Checks the shipped content against its own rules, and the content loaders against damaged input.
 * The tests on shipped content begin with RealContent, which points the static resource root at
 * the real folder and resets the catalogue, and then read cars, gates, ranks and offers through
 * CarCatalog, GameContent and ShopCatalog. Some also open the raw JSON, to catch what a loader
 * would drop or fill in. The last two tests write their own files with TempContent and watch the
 * log through a MemoryLogSink. The resource root, the catalogue and the log sinks are static, so
 * the class sits in the "Scene" collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using GameContent = Hammerdown.Game.State.Content;

namespace Hammerdown.Tests.Content;

/// <summary>The shipped content: complete records, invented names, and an economy that holds together.</summary>
[Collection("Scene")]
public class ContentTests
{
    /// <summary>
    /// The economy rules these tests calculate with: the mileage at which a car is worn out, the
    /// distance one rent adds, the seconds between two rents, and what a new player owns. They are
    /// literals of the test, so a change to the game's own rules must be repeated here or the sums
    /// below check the wrong economy.
    /// </summary>
    const int WornAt = 100000, KmPerRent = 200, ClientWait = 5, StartMoney = 50000, StartDiamonds = 140;

    // Makes (and a few famous models) that must not appear in a car's name.
    static readonly string[] RealMakes =
    {
        "toyota", "honda", "ford", "bmw", "audi", "mercedes", "benz", "ferrari", "lamborghini", "porsche", "vespa",
        "yamaha", "suzuki", "kawasaki", "ducati", "harley", "davidson", "ktm", "aprilia", "piaggio", "nissan", "mazda",
        "kia", "hyundai", "chevrolet", "chevy", "dodge", "jeep", "tesla", "volvo", "fiat", "volkswagen", "vw", "peugeot",
        "renault", "citroen", "skoda", "opel", "subaru", "mitsubishi", "lexus", "cadillac", "lincoln", "jaguar",
        "bentley", "maserati", "bugatti", "mclaren", "aston", "lotus", "koenigsegg", "pagani", "buick", "gmc",
        "chrysler", "acura", "infiniti", "alfa", "lancia", "rolls", "royce", "land rover", "range rover", "mini",
        "corvette", "mustang", "camaro", "civic", "corolla", "golf", "beetle", "f-150", "hummer", "smart fortwo",
    };

    /// <summary>
    /// JSON property names, looked up exactly as spelled and with case. The odd spellings
    /// "milleage" and "consmeticCost" belong to the file format; correcting them here alone would
    /// make the lookup fail.
    /// </summary>
    static readonly string[] Members =
    {
        "picture", "year", "milleage", "engineCost", "engineCrash", "gearCost", "gearCrash", "consmeticCost",
        "cosmeticCrash", "marketPrice", "startingPrice", "addTime", "participant", "state", "rentTime", "rentPrice",
    };

    /// <summary>
    /// Gives one theory case per class. xUnit can call this while it discovers tests, before
    /// RealContent has run, so it relies on the class list alone and not on loaded cars.
    /// </summary>
    public static IEnumerable<object[]> Classes() => CarCatalog.Classes.Select(c => new object[] { c });

    /// <summary>
    /// Both statements change static state that outlives a test. Without them a test could read the
    /// folder or the cars that an earlier one left behind.
    /// </summary>
    private static void RealContent()
    {
        Resources.root = TempContent.Real;
        CarCatalog.Reset();
    }

    /// <summary>
    /// The crash values are percentages, so this is the average repair bill over many purchases.
    /// With 50% of 300, 20% of 500 and 10% of 100 the sum is 26000, and the result 260. Dividing
    /// once, after adding, loses less than 1 to rounding in total.
    /// </summary>
    private static int ExpectedRepair(CarInfo c)
        => (c.engineCrash * c.engineCost + c.gearCrash * c.gearCost + c.cosmeticCrash * c.consmeticCost) / 100;

    /// <summary>
    /// Adding KmPerRent - 1 rounds the division up, because a started stretch still takes a whole
    /// rent. At 99800 km left-over 200 gives 399 / 200 = 1 rent; at 99799 km 201 gives 400 / 200 =
    /// 2.
    /// </summary>
    private static int RentsUntilWorn(CarInfo c) => (WornAt - c.milleage + KmPerRent - 1) / KmPerRent;

    [Theory]
    [MemberData(nameof(Classes))]
    public void EachClassHasEightCompleteCarsAndACollectionOfFour(string cls)
    {
        RealContent();
        var records = Resources.LoadAll(cls);
        var entries = CarCatalog.Entries(cls);
        Assert.True(entries.Count >= 8, $"{cls} has {entries.Count} cars");
        // A record that the catalogue leaves out would shorten the entries, so equal counts mean
        // that no file was dropped while loading.
        Assert.Equal(records.Count, entries.Count);
        Assert.Equal(4, entries.Count(e => e.collection));
        Assert.Equal(entries.Count, entries.Select(e => e.car.picture?.id).Distinct().Count());
        Assert.Equal(entries.Count, entries.Select(e => e.car.name).Distinct().Count());

        foreach (var r in records)
        {
            using var doc = JsonDocument.Parse(r.Text);
            var root = doc.RootElement;
            // Looks at the raw JSON because a member missing from the file would be a silent
            // default once it is loaded into a CarInfo.
            foreach (var m in Members) Assert.True(root.TryGetProperty(m, out _), $"{cls}/{r.Name} lacks {m}");
            foreach (var m in new[] { "auctionPrice", "fixPrice", "rentalCost" })
                Assert.False(root.TryGetProperty(m, out _), $"{cls}/{r.Name} carries {m}, which is filled in play");
            Assert.Equal(JsonValueKind.String, root.GetProperty("name").ValueKind);
        }

        foreach (var (car, _) in entries)
        {
            string who = cls + "/" + car.name;
            Assert.Matches("^car/" + cls + "/[0-9]+$", car.picture.id);
            Assert.InRange(car.year, 1990, 2026);
            // The upper bound stops one short of WornAt, so RentsUntilWorn yields at least 1 for a
            // shipped car.
            Assert.InRange(car.milleage, 0, WornAt - 1);
            foreach (var (crash, cost) in new[] { (car.engineCrash, car.engineCost), (car.gearCrash, car.gearCost), (car.cosmeticCrash, car.consmeticCost) })
            {
                Assert.InRange(crash, 0, 100);
                Assert.True(cost > 0, who + ": a repair cost is not positive");
            }
            // The starting price must lie strictly below the market price, or a purchase at that
            // price could not leave a margin even without repairs.
            Assert.True(car.startingPrice > 0 && car.startingPrice < car.marketPrice, who + ": starting price");
            Assert.True(car.addTime > 0 && car.rentTime > 0 && car.rentPrice > 0, who + ": times and rent price");
            Assert.InRange(car.participant, 1, 10);
            Assert.Equal(0, car.state);
            Assert.Equal(0, car.auctionPrice + car.fixPrice + car.rentalCost);
        }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void NoCarCarriesTheNameOfARealMake(string cls)
    {
        RealContent();
        // Checks the record's file name as well as the name inside it, since either could carry a
        // make.
        var names = CarCatalog.Entries(cls).Select(e => e.car.name).Concat(Resources.LoadAll(cls).Select(r => r.Name));
        foreach (var name in names)
            foreach (var make in RealMakes)
            {
                // The make must stand between non-letters or the ends of the name. So "mini"
                // matches "Mini 500" but not "Minivan", and a digit counts as a boundary: "Golf2"
                // matches "golf". Escape keeps characters of a make from acting as pattern syntax.
                var word = new Regex(@"(^|[^a-z])" + Regex.Escape(make) + "($|[^a-z])", RegexOptions.IgnoreCase);
                Assert.False(word.IsMatch(name), $"{cls}: \"{name}\" names {make}");
            }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryCarPaysItsWayWhetherSoldOrRentedUntilWorn(string cls)
    {
        RealContent();
        foreach (var car in CarCatalog.Assets(cls))
        {
            string who = cls + "/" + car.name;
            // Bought at the starting price and repaired as often as the damage says, it sells at a profit.
            int margin = car.marketPrice - car.startingPrice - ExpectedRepair(car);
            Assert.True(margin > 0, $"{who}: expected margin {margin}");
            // Rented until worn it earns more than a sale (it then sells for half its price)...
            int rents = RentsUntilWorn(car);
            // The cast comes before the multiplication, so the product cannot overflow an int. For
            // example, a car at 60000 km has 200 rents left; at 30 a rent and a market price of
            // 8000 that is 6000 + 4000 = 10000, more than the 8000 of a direct sale.
            long rented = (long)rents * car.rentPrice + car.marketPrice / 2;
            Assert.True(rented > car.marketPrice, $"{who}: renting until worn pays {rented}, selling {car.marketPrice}");
            // ...but takes longer than the sale, and the sale takes minutes to hours.
            long rentSeconds = (long)rents * (car.rentTime + ClientWait);
            // With the same 200 rents, a rentTime of 55 s and the 5 s wait come to 12000 s, which
            // passes for an addTime of 3600 s. Renting thus pays more but slower, and neither way
            // of earning makes the other pointless.
            Assert.True(rentSeconds > car.addTime, $"{who}: renting takes {rentSeconds} s, selling {car.addTime} s");
            Assert.InRange(car.addTime, 60, 24 * 3600);
        }
    }

    /// <summary>
    /// A careful bidder stops once price plus expected repairs passes 90% of the market price
    /// (the balance runs' driver does). A collection car with only a few bids of room under
    /// that goes to the bots nearly every time, and its class's collection, with the next
    /// class, stays shut: a run once spent eight hours among scooters that way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryCollectionCarLeavesRoomForSixBidsUnderACarefulLimit(string cls)
    {
        RealContent();
        foreach (var (car, collection) in CarCatalog.Entries(cls))
        {
            if (!collection) continue;
            // The cast cuts the 90% limit down to whole money. A market price of 10000, a start of
            // 7000 and expected repairs of 1200 leave 9000 - 7000 - 1200 = 800, which is 8 bids at
            // 100 a bid; below 600 the test fails.
            int room = (int)(0.9 * car.marketPrice) - car.startingPrice - ExpectedRepair(car);
            Assert.True(room >= 6 * 100, $"{cls}/{car.name}: {room}$ of room, {room / 100} bids");
        }
    }

    [Fact]
    public void PricesAndGatesRiseFromClassToClass()
    {
        RealContent();
        var gates = GameContent.Classes();
        // Compares the order too. The loop below uses one index for both lists, which is right
        // only if they run in step.
        Assert.Equal(CarCatalog.Classes, gates.Select(g => g.carClass));
        for (int i = 1; i < CarCatalog.Classes.Length; i++)
        {
            var below = CarCatalog.Assets(CarCatalog.Classes[i - 1]);
            var above = CarCatalog.Assets(CarCatalog.Classes[i]);
            // Compares the cheapest car above with the dearest one below, so the price ranges of
            // neighbouring classes cannot overlap. Min and Max throw on an empty class, which
            // fails the test as well.
            Assert.True(above.Min(c => c.marketPrice) > below.Max(c => c.marketPrice),
                $"{CarCatalog.Classes[i]} starts below the dearest {CarCatalog.Classes[i - 1]}");
            Assert.True(gates[i].minimumCash > gates[i - 1].minimumCash, CarCatalog.Classes[i] + " minimum cash");
            Assert.True(gates[i].neededEnergy >= gates[i - 1].neededEnergy, CarCatalog.Classes[i] + " energy");
        }
        // A new player can enter the first class and buy any of its cars at the starting price.
        Assert.True(gates[0].minimumCash <= StartMoney);
        // Together with the line before, this makes a chain: starting price <= minimum cash <=
        // starting money.
        Assert.True(CarCatalog.Assets(CarCatalog.Classes[0]).Max(c => c.startingPrice) <= gates[0].minimumCash);
        Assert.All(gates, g => Assert.InRange(g.neededEnergy, 1, 50));
    }

    [Fact]
    public void TheLadderStartsAtZeroAndClimbsFarAboveTheStartingMoney()
    {
        RealContent();
        var ranks = GameContent.Ranks();
        Assert.InRange(ranks.Count, 8, 12);
        Assert.Equal(0, ranks[0].rankValue);
        // The rise must be strict: two ranks with the same value would leave it open which one a
        // player holds.
        for (int i = 1; i < ranks.Count; i++) Assert.True(ranks[i].rankValue > ranks[i - 1].rankValue);
        Assert.True(ranks[1].rankValue > StartMoney, "a new player must start at rank 0");
        Assert.True(ranks[^1].rankValue >= 1000 * StartMoney, "the top rank must take a long game");
        Assert.Equal(ranks.Count, ranks.Select(r => r.icon).Distinct().Count());
        Assert.All(ranks, r => Assert.Matches("^rank/[0-9]+$", r.icon));
        Assert.All(ranks, r => Assert.False(string.IsNullOrWhiteSpace(r.title)));
    }

    [Fact]
    public void ShopOffersNameCatalogueCarsAtDiamondPrices()
    {
        RealContent();
        // Reads the file a second time without the loader, so that an offer ShopCatalog.Load
        // leaves out shows up as a difference in the counts.
        var raw = JsonDocument.Parse(Resources.LoadText("shop.json")).RootElement;
        var offers = ShopCatalog.Load();
        Assert.InRange(raw.GetArrayLength(), 6, 10);
        Assert.Equal(raw.GetArrayLength(), offers.Count);
        foreach (var o in offers)
        {
            Assert.Contains(o.car, CarCatalog.Assets(o.carClass));
            Assert.True(o.price > 0);
        }
        // At least one offer must be within reach of the diamonds a new player starts with.
        Assert.Contains(offers, o => o.price <= StartDiamonds);
    }

    [Fact]
    public void ClientsAndBotsAreDistinct()
    {
        RealContent();
        var clients = GameContent.Clients();
        Assert.True(clients.Count >= 8);
        Assert.Equal(clients.Count, clients.Distinct().Count());
        Assert.All(clients, c => Assert.Matches("^client/[0-9]+$", c));
        var bots = GameContent.Bots();
        Assert.True(bots.Count >= 8);
        Assert.Equal(bots.Count, bots.Distinct().Count());
    }

    [Fact]
    public void TheSceneCarriesTheClientsAndBotsOfTheContent()
    {
        RealContent();
        using var h = GameHarness.Start();
        h.Step();
        // Sequence equality covers order as well as content, here and for the bot names.
        Assert.Equal(GameContent.Clients(), h.Db.clients.Select(s => s.id));
        Assert.Equal(GameContent.Bots(), h.Db.botNames);
        Assert.Equal(h.Db.botNames.Length, h.Db.botIcons.Distinct().Count());
    }

    [Theory]
    [InlineData("ranks.json", "[{\"rankValue\":0,\"icon\":\"rank/0\"")]
    [InlineData("classes.json", "{\"class\":\"SCOOTER\"}")]
    [InlineData("clients.json", "client/0")]
    [InlineData("bots.json", null)]
    public void ADamagedFileGivesNothingAndSaysWhich(string file, string text)
    {
        using var c = new TempContent((file, text));
        var log = new MemoryLogSink();
        // The sink must be in place before the loader runs, or the message about the damaged file
        // is missed. It is removed in the finally block because sinks are shared by later tests.
        Debug.AddSink(log);
        try
        {
            int count = file switch
            {
                "ranks.json" => GameContent.Ranks().Count,
                "classes.json" => GameContent.Classes().Count,
                "clients.json" => GameContent.Clients().Count,
                _ => GameContent.Bots().Count,
            };
            Assert.Equal(0, count);
            Assert.Contains(log.Lines, l => l.Contains(file));
        }
        finally { Debug.RemoveSink(log); }
    }

    [Fact]
    public void BadEntriesAreLeftOutAndTheRestKept()
    {
        // Mixes good entries with bad ones: a rank value that is text, a bare number among the
        // ranks, an unknown class, a negative energy, and a number and an empty string among the
        // bots.
        using var c = new TempContent(
            ("ranks.json", "[{\"rankValue\":0,\"icon\":\"rank/0\",\"title\":\"A\"},{\"rankValue\":\"lots\",\"icon\":\"rank/1\"},7,{\"rankValue\":500,\"icon\":\"rank/2\"}]"),
            ("classes.json", "[{\"class\":\"SCOOTER\",\"minimumCash\":100},{\"class\":\"BUS\",\"minimumCash\":5},{\"class\":\"MINI\",\"minimumCash\":200,\"needenergy\":-4}]"),
            ("bots.json", "[\"Ann\", 3, \"\", \"Bo\"]"));
        var log = new MemoryLogSink();
        Debug.AddSink(log);
        try
        {
            Assert.Equal(new[] { 0, 500 }, GameContent.Ranks().Select(r => r.rankValue));
            // Index 1 is the rank of 500, since the two entries between were dropped. A missing
            // title is no reason to drop a rank; it becomes an empty string.
            Assert.Equal("", GameContent.Ranks()[1].title);
            var gates = GameContent.Classes();
            Assert.Equal(new[] { "SCOOTER", "MINI" }, gates.Select(g => g.carClass));
            // MINI stays although its energy is -4: the bad value alone is replaced by the
            // default.
            Assert.Equal(GameContent.DefaultNeedEnergy, gates[1].neededEnergy);
            // SUV is a class the file does not mention, so ClassOf answers with a gate of no
            // minimum cash and the default energy.
            Assert.Equal(new GameContent.ClassGate("SUV", 0, GameContent.DefaultNeedEnergy), GameContent.ClassOf("SUV"));
            Assert.Equal(new[] { "Ann", "Bo" }, GameContent.Bots());
            Assert.Contains(log.Lines, l => l.Contains("BUS") || l.Contains("entry 2"));
        }
        finally { Debug.RemoveSink(log); }
    }
}
