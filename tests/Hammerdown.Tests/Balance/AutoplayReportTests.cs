/*
 * Runs the desktop program as a separate process, headless and with autoplay, and checks the CSV
 * report it writes, the JSON summary beside it, and its exit code and error text when options are
 * refused. ReadCsv turns the report into Line records through SplitCsv, and the accounting test
 * replays those records in file order, then compares the totals with the summary. The reaction
 * test starts no process and builds AutoplayPolicy directly from settings. Files go into a
 * temporary folder that belongs to one test instance.
 */
using System.Globalization;
using System.Text.Json;
using Hammerdown.Tests.Desktop;
using Hammerdown.Autoplay;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Balance;

/// <summary>--autoplay --report FILE: the event lines and the summary of a real headless run, and how they add up.</summary>
public sealed class AutoplayReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's report or data.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-report-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a finished test into a failure, so an
        // IOException leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The nullable fields are those a line may leave empty, which keeps "no amount" apart from an
    /// amount of 0. Room and place are checked while reading but not kept.
    /// </summary>
    internal sealed record Line(double time, string ev, long money, int diamonds, int energy, long value, int rank,
        string car, string cls, int? paid, int? repair, int? payout, int? net, double? held, string how);

    /// <summary>
    /// Fields are read by position, so the header is compared whole first: a moved or renamed
    /// column fails there instead of filling the wrong field.
    /// </summary>
    internal static List<Line> ReadCsv(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("time_s,event,money,diamonds,energy,company_value,rank,car,class,price_paid,repair_bill,payout,net_profit,held_s,how,room,place", lines[0]);
        // Numbers are parsed with a decimal point whatever the machine's own culture is.
        var c = CultureInfo.InvariantCulture;
        int? N(string s) => s.Length == 0 ? null : int.Parse(s, c);
        return lines.Skip(1).Select(l =>
        {
            var f = SplitCsv(l);
            Assert.True(f.Count == 17, "a line without its 17 fields: " + l);
            // A car of an auction names its room and its place there, so several games' reports compare car by car.
            if (f[1] == "auction car") Assert.True(f[15].Length == 4 && f[16] is "0" or "1" or "2" or "3", "an auction car line without its room and place: " + l);
            return new Line(double.Parse(f[0], c), f[1], long.Parse(f[2], c), int.Parse(f[3], c), int.Parse(f[4], c), long.Parse(f[5], c),
                int.Parse(f[6], c), f[7], f[8], N(f[9]), N(f[10]), N(f[11]), N(f[12]), f[13].Length == 0 ? null : double.Parse(f[13], c), f[14]);
        }).ToList();
    }

    /// <summary>
    /// Splits one line on the commas outside quotes. For example, a,"b,""c""", gives three fields:
    /// a, then b,"c" and then an empty one.
    /// </summary>
    private static List<string> SplitCsv(string line)
    {
        var fields = new List<string>();
        var cur = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                // The doubled quote has to be tested before the closing one, and i++ steps over
                // its second half; otherwise the field would end in the middle of its text.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { cur.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cur.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { fields.Add(cur.ToString()); cur.Clear(); }
            else cur.Append(ch);
        }
        // No comma follows the last field, so it is added here, even when it is empty.
        fields.Add(cur.ToString());
        return fields;
    }

    [Fact]
    public void The_events_of_a_simulated_hour_account_for_every_dollar_and_the_summary_agrees_with_them()
    {
        var data = Path.Combine(_dir, "data");
        // The "out" folder is not made here, so the run has to create it for its report.
        var csv = Path.Combine(_dir, "out", "run.csv");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--autoplay", "--sim-speed", "3000", "--sim-hours", "1", "--seed", "11",
            "--sim-start", "2026-03-14T09:00:00Z", "--report", csv, "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        var lines = ReadCsv(csv);
        Assert.Equal("start", lines[0].ev);
        Assert.Equal("end", lines[^1].ev);
        Assert.InRange(lines[^1].time, 3590, 3600);

        // Between two lines, money moves only by what the later line says was paid or received.
        for (int i = 1; i < lines.Count; i++)
        {
            var (a, b) = (lines[i - 1], lines[i]);
            // Events not named here must leave the money as it was, and so must a purchase whose
            // "how" does not start with "auction".
            long expected = b.ev switch
            {
                "repaired" => -(b.repair ?? 0),
                "sold" or "rent" => b.payout ?? 0,
                "bought" when b.how.StartsWith("auction") => -(b.paid ?? 0),
                _ => 0,
            };
            Assert.True(b.money - a.money == expected, $"line {i + 1} ({b.ev} {b.car} {b.how}): money {a.money} -> {b.money}, the line accounts for {expected}");
            Assert.True(b.time >= a.time, "time runs backwards at line " + (i + 1));
        }

        // A car's net profit is what it fetched and earned less what it cost.
        var sold = lines.Where(l => l.ev == "sold").ToList();
        // Without a sale the loop below would check nothing and still pass.
        Assert.NotEmpty(sold);
        Assert.Contains(lines, l => l.ev == "rent");
        foreach (var s in sold)
        {
            var history = lines.Where(l => l.car == s.car && l.time <= s.time).ToList();
            // The same car can be bought again after a sale, so the count starts at its latest
            // purchase up to this sale.
            var bought = history.Last(l => l.ev == "bought");
            var since = history.Where(l => l.time >= bought.time).ToList();
            int cost = (bought.paid ?? 0) + since.Where(l => l.ev == "repaired").Sum(l => l.repair ?? 0);
            int rent = since.Where(l => l.ev == "rent").Sum(l => l.payout ?? 0);
            // With 100 paid, 20 of repairs, 30 of rent and a payout of 150, the net has to be 150
            // + 30 - 120 = 60.
            Assert.True(s.net == s.payout + rent - cost, $"{s.car} sold at {s.time}: net {s.net}, but {s.payout} + {rent} - {cost}");
            Assert.True(Math.Abs(s.held!.Value - (s.time - bought.time)) <= 1, $"{s.car}: held {s.held} s");
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(csv + ".json"));
        var sum = doc.RootElement;
        // Sales marked "rented" have their own "sold" lines but are left out of carsSold, so they
        // are added back.
        Assert.Equal(sold.Count, sum.GetProperty("carsSold").GetInt32() + sold.Count(l => l.how == "rented"));
        Assert.Equal(lines.Count(l => l.ev == "bought"), sum.GetProperty("carsBought").GetInt32());
        var scooter = sum.GetProperty("profitPerCarByClass").GetProperty("SCOOTER");
        // This compares the sales of all classes with the SCOOTER count, so it holds only while
        // this seeded run sells no other class.
        Assert.Equal(sold.Count, scooter.GetProperty("cars").GetInt32());
        Assert.Equal(sold.Average(l => l.net!.Value), scooter.GetProperty("meanProfit").GetDouble(), 2);
        // Each such sale costs 10 diamonds.
        Assert.Equal(lines.Count(l => l.how == "sell now for diamonds") * 10, sum.GetProperty("diamondsSpent").GetProperty("sell now").GetInt32());
        Assert.Equal(lines[^1].money, sum.GetProperty("final").GetProperty("money").GetInt64());
        Assert.Equal(lines[^1].value, sum.GetProperty("final").GetProperty("companyValue").GetInt64());
        // Compared after rounding to whole seconds.
        Assert.Equal(3600, sum.GetProperty("playSeconds").GetDouble(), 0);
    }

    [Theory]
    [InlineData("--report r.csv", "--report needs --autoplay")]
    [InlineData("--autoplay --policy reckless", "--policy needs one of tour, careful-seller, renter, video-watcher")]
    [InlineData("--autoplay --play-market lease", "--play-market needs sell, panel or rent")]
    [InlineData("--autoplay --play-price 5", "--play-price needs a slider step from 0 to 4")]
    [InlineData("--autoplay --play-price -1", "--play-price needs a slider step from 0 to 4")]
    [InlineData("--autoplay --play-videos maybe", "--play-videos needs on or off")]
    [InlineData("--autoplay --play-diamonds shop,cars", "--play-diamonds needs none or a list of shop, sell-now, double-rent")]
    [InlineData("--autoplay --play-reaction -0.5", "--play-reaction needs a number of seconds from 0 to 10")]
    [InlineData("--autoplay --play-reaction 1.6-0.6", "--play-reaction needs a number of seconds from 0 to 10 or a range")]
    [InlineData("--autoplay --play-reaction 0.6-12", "--play-reaction needs a number of seconds from 0 to 10 or a range")]
    public void Report_and_policy_options_that_cannot_work_are_refused_with_a_message(string args, string message)
    {
        // The arguments are split at single spaces, so a case cannot hold a value that contains
        // one.
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60),
            args.Split(' ').Concat(new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data") }).ToArray());
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_reaction_range_draws_every_answer_anew_within_it_and_repeats_with_the_seed()
    {
        // Each call builds a new policy, so its 200 draws start afresh from the seed.
        List<float> Answers(string seed)
        {
            var p = AutoplayPolicy.FromSettings(new Settings(new[] { "--play-reaction", "0.6-1.6", "--seed", seed }), out var error);
            Assert.Null(error);
            Assert.Contains("reaction 0.6 to 1.6 s", p.Describe());
            return Enumerable.Range(0, 200).Select(_ => p.NextReaction()).ToList();
        }
        var answers = Answers("3");
        Assert.All(answers, r => Assert.InRange(r, 0.6f, 1.6f));
        // Spread evenly over 0.6 to 1.6, about 20 of the 200 draws would fall in each outer tenth,
        // so a constant or narrow draw fails here.
        Assert.True(answers.Min() < 0.7f && answers.Max() > 1.5f, $"{answers.Min()} to {answers.Max()}");
        Assert.Equal(answers, Answers("3"));
        Assert.NotEqual(answers, Answers("5"));
    }

    [Fact]
    public void A_report_that_cannot_be_written_stops_the_run_before_it_starts()
    {
        // A plain file stands where the report's folder would have to be, so the path cannot be
        // created whatever rights the user has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--autoplay", "--frames", "5", "--report", Path.Combine(blocker, "r.csv"), "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, exit);
        Assert.Contains("cannot be written", err);
    }
}
