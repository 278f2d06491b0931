/*
 * Plays the game scene through the harness and checks what the daily board shows for entries
 * seeded under the key "-1". A test starts a game on a fixed clock, puts its entries in, makes the
 * panel or the board read them, and then compares texts, icons and the entries that are left.
 * Where the panel must read again, ReshowHome stands between seeding and checking, so entries have
 * to be put in before it is called. Showing the place also clears out old entries, which is why
 * the tests look at Exists as well as at the text.
 */
using static Hammerdown.Tests.Ranking.BoardKit;

namespace Hammerdown.Tests.Ranking;

[Collection("Scene")]
public class LeaderBoardViewTests
{
    private static LeaderBoardPanel Panel(GameHarness h) => Component.FindObjectOfType<LeaderBoardPanel>(true);

    /// <summary>Shows the auctions page again, so its summary reads the board anew.</summary>
    private static void ReshowHome(GameHarness h)
    {
        h.Click("Canvas/Nav/Garage");
        h.Click("Canvas/Nav/Auctions");
        // A reading that is still null counts as not done here, so the wait also covers the time
        // before the panel has begun one.
        h.StepUntil(() => Panel(h).reading?.isDone == true, "the position read");
        h.Settle();
    }

    private static bool Exists(GameHarness h, string name) => h.Entry(name).Exists;

    /// <summary>Is the hint shown in the place of an empty position?</summary>
    private static bool NoPlaceShown(GameHarness h) => h.IsShown(Panel(h).playerPosition.gameObject.parent.Path + "/NoPlace");

    /// <summary>
    /// The place counts today's entries alone: 7000 and 6000 stand ahead of the player's 5000,
    /// which gives #3, and yesterday's 6500 is passed over. An old entry goes from the sixth day
    /// back: on the 20th the 15th stays and the 14th is removed.
    /// </summary>
    [Fact]
    public void ThePanelShowsTodaysPlaceAndClearsOldEntriesOnlyBeforeThePlayers()
    {
        var clock = At(2026, 3, 20, 9);
        using var h = Play(clock: clock);
        var day = clock.Now;
        h.Put("-1", "Old Fourteen", 9000, day.AddDays(-6));
        h.Put("-1", "Keep Fifteen", 8000, day.AddDays(-5));
        h.Put("-1", "Rival A", 7000, day);
        h.Put("-1", "Yesterday", 6500, day.AddDays(-1));
        h.Put("-1", "Rival B", 6000, day);
        h.Put("-1", Me, 5000, day);
        h.Put("-1", "After Ten", 100, day.AddDays(-10));
        // Set apart from the player's entry of 5000, so the text 12,500$ can come from this value
        // and not from the board.
        LeaderBoard.dayliProfit.value = 12500;
        ReshowHome(h);

        var panel = Panel(h);
        Assert.Equal("#3", panel.playerPosition.text);
        Assert.False(NoPlaceShown(h));
        Assert.Equal("12,500$", panel.dayliProfit.text);
        Assert.False(Exists(h, "Old Fourteen"));
        Assert.True(Exists(h, "Keep Fifteen"));
        Assert.True(Exists(h, "Yesterday"));
        // Listed after the player's entry: left for a later walk.
        Assert.True(Exists(h, "After Ten"));
    }

    /// <summary>
    /// Rival A already holds a place, so the player's first entry must come second. The test never
    /// leaves the page and waits for the text itself to change.
    /// </summary>
    [Fact]
    public void ANewPlayersPlaceShowsOnceTheFirstEntryIsWrittenWithoutLeavingThePage()
    {
        var clock = At(2026, 3, 20, 9);
        using var h = GameHarness.Start(clock: clock, newPlayer: true);
        h.Put("-1", "Rival A", 7000, clock.Now);
        h.Step(2);
        // The first read ran before the player had a name or an entry.
        h.StepUntil(() => Panel(h).reading?.isDone == true, "the first position read");
        Assert.Equal("", Panel(h).playerPosition.text);

        h.Click("Canvas/SignIn/Choices/NewCompany");
        UiInput.Focus(SignIn.instance.nameField);
        foreach (var c in "Fresh Start") UiInput.TypeChar(c);
        // Focus is taken off the field, and a frame is run, before Done is clicked, so the typed
        // name is complete by then.
        UiInput.Focus(null);
        h.Step();
        h.Click("Canvas/SignIn/Prompt/Done");

        h.StepUntil(() => Panel(h).playerPosition.text == "#2", "the place after the first entry");
        h.Step();
        Assert.False(NoPlaceShown(h));
    }

    /// <summary>
    /// With no entry of the player's in the list, the clearing does not stop part way: "After Ten"
    /// goes here, though the same entry stays when it is listed after the player's.
    /// </summary>
    [Fact]
    public void WithoutAnEntryTodayThePlaceIsEmptyAndEveryOldEntryGoes()
    {
        var clock = At(2026, 3, 20, 9);
        using var h = Play(clock: clock, name: "");
        var day = clock.Now;
        h.Put("-1", "Rival A", 7000, day);
        h.Put("-1", "After Ten", 100, day.AddDays(-10));
        // A month ago on the same day number is not today.
        h.Put("-1", "Month Ago", 400, day.AddMonths(-1));
        // Entries of an earlier version carry only the day of the month (here the 20th):
        // one of the last six days stays, any other goes, and so does one with no day at all.
        h.PutRaw("-1", "Undated Today", new Dictionary<string, object> { ["value"] = -50L, ["time"] = 20L });
        h.PutRaw("-1", "Undated 15th", new Dictionary<string, object> { ["value"] = -50L, ["time"] = 15L });
        h.PutRaw("-1", "Undated 26th", new Dictionary<string, object> { ["value"] = -50L, ["time"] = 26L });
        h.PutRaw("-1", "Undated 14th", new Dictionary<string, object> { ["value"] = -50L, ["time"] = 14L });
        h.PutRaw("-1", "No Day", new Dictionary<string, object> { ["value"] = -50L });
        ReshowHome(h);
        Assert.Equal("", Panel(h).playerPosition.text);
        // The hint gets one more frame after the text has been checked.
        h.Step();
        Assert.True(NoPlaceShown(h), "an empty place says why");
        Assert.False(Exists(h, "After Ten"));
        Assert.False(Exists(h, "Month Ago"));
        Assert.True(Exists(h, "Rival A"));
        Assert.True(Exists(h, "Undated Today"));
        Assert.True(Exists(h, "Undated 15th"));
        Assert.False(Exists(h, "Undated 26th"));
        Assert.False(Exists(h, "Undated 14th"));
        Assert.False(Exists(h, "No Day"));
    }

    /// <summary>
    /// Stored values are negative amounts, so -40 is a profit of 40. The forged entries break one
    /// thing at a time: a value that is text, a name of 700 letters, a value beyond 32 bits, a rank
    /// that is text, and an entry that is no map.
    /// </summary>
    [Fact]
    public void HostileEntriesAreDrawnClampedAndMoveNoMoney()
    {
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock);
        var day = clock.Now;
        // Carries today's day number and date, so the entry passes as one of today and reaches the
        // drawing. A value that is not a long gets its dayValue computed from 0.
        Dictionary<string, object> Forged(object value, object rank) => new()
        {
            ["value"] = value, ["rank"] = rank, ["time"] = 14L, ["date"] = 20260314L,
            ["dayValue"] = BoardEntry.DayValue(20260314, value is long l ? l : 0),
        };
        var longName = new string('W', 700);
        h.PutRaw("-1", "Texty", Forged("lots", 1L));
        h.PutRaw("-1", longName, Forged(-40L, 2L));
        h.PutRaw("-1", "Whale", Forged(-1_000_000_000_000_000L, 999L));
        h.PutRaw("-1", "NoRank", Forged(-30L, "top"));
        // A plain string in place of a map gets no row, so it is missing from the count of six
        // below.
        h.PutRaw("-1", "Leaf", "just text");
        h.Put("-1", "Honest", 50, day);
        // Taken after seeding and before the board is shown, so the comparison at the end covers
        // the drawing of the forged rows.
        int money = h.Db.money;
        h.ShowDaily();

        var rows = h.GlobalBoard().slots.Select(r => r.GetComponent<LeaderboardSlot>()).ToList();
        var byName = rows.ToDictionary(r => r.companyName.text);
        Assert.Equal(6, rows.Count); // the five of today and the player's own
        Assert.Equal("2,147,483,647$", byName["Whale"].dayliProfit.text);
        Assert.Equal("0$", byName["Texty"].dayliProfit.text);
        // Single fails unless exactly one name starts this way. The ellipsis is part of the
        // allowed length and is not added on top of it.
        var cut = byName.Keys.Single(k => k.StartsWith("WWW"));
        Assert.Equal(LeaderboardSlot.MaxName, cut.Length);
        Assert.EndsWith("…", cut);
        // Ranks outside the ladder show the lowest rank's icon.
        var lowest = Rank.GetSortedRanks()[0].rankIcon;
        Assert.Same(lowest, byName["Whale"].rankIcon.sprite);
        Assert.Same(lowest, byName["NoRank"].rankIcon.sprite);
        Assert.Contains(h.LogLines, l => l.Contains("bad entries drawn clamped"));
        Assert.Equal(money, h.Db.money);
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("[error]"));
    }
}
