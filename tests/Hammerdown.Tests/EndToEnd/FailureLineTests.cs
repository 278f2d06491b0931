/*
 * Drives a whole game scene into failures of the shared database, the link opener and the sign-in,
 * and checks the one line of text the player gets for each. A test starts a GameHarness with a
 * failing or absent service, or with a prepared save, then acts through clicks or direct calls. It
 * hands over to Shown, which waits for ProblemLine.Current, checks where the line sits and returns
 * its text for comparison. That text is static, so a test that provokes a second failure in the
 * same game has to clear the first one before.
 */
using Hammerdown.Game.Account;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Tests.Account;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>A shared database that does not answer: every call fails as an unreachable server's would.</summary>
internal sealed class UnreachableDatabase : TreeDatabase
{
    public override string Description => "unreachable (test)";
    /// <summary>
    /// Returns a faulted task instead of throwing, so the caller meets the failure only when it
    /// awaits or inspects the task, as with a real timeout. A path of Auctions, SCOOTER, ABCD gives
    /// "Call on Auctions/SCOOTER/ABCD: ...".
    /// </summary>
    private static Task<T> Down<T>(string[] path)
        => Task.FromException<T>(new DatabaseException("Call on " + string.Join("/", path) + ": the database is unreachable (connect timed out)."));
    /// <summary>
    /// The base method returns a plain Task, so the bool only fills the type argument and nobody
    /// reads it.
    /// </summary>
    internal override Task SetAsync(string[] path, Node value) => Down<bool>(path);
    internal override Task<Node> GetAsync(string[] path) => Down<Node>(path);
    internal override Task<bool> CompareAndSetAsync(string[] path, Node expected, Node value) => Down<bool>(path);
    internal override Task<long> IncrementAsync(string[] path, long by) => Down<long>(path);
    internal override Task<OperationReply> RunAsync(string[] path, ServerOperation op, string[] args) => Down<OperationReply>(path);
    /// <summary>
    /// Watches start and stop without an error or a value; only the calls that return a task report
    /// the outage.
    /// </summary>
    internal override void StartWatch(Watch watch) { }
    internal override void StopWatch(Watch watch) { }
}

/// <summary>Every failure the player should know of is one readable line, in one place, under the top bar.</summary>
[Collection("Scene")]
public sealed class FailureLineTests
{
    private const string Line = "Canvas/Problem";

    /// <summary>
    /// Needs ProblemLine.Current to be empty before the failure is provoked; otherwise the wait
    /// ends at once on the older text.
    /// </summary>
    private static string Shown(GameHarness h, string what)
    {
        Settle(h, () => ProblemLine.Current != "", what);
        Assert.True(h.IsShown(Line));
        var (_, _, _, top) = h.Find(Line).rect.WorldBounds;
        var (_, bottom, _, _) = h.Find("Canvas/TopBar").rect.WorldBounds;
        // Heights grow upwards, so the line's top may not pass the bar's bottom edge. Half a unit
        // is allowed for rounding: with the bar's bottom at 1000, a top of 1000.4 passes and
        // 1000.6 fails.
        Assert.True(top <= bottom + 0.5f, "the line covers the top bar");
        return ProblemLine.Current;
    }

    [Fact]
    public void An_unreachable_database_is_said_at_sign_in_at_entry_and_during_a_trade()
    {
        using (var h = GameHarness.Start(newPlayer: true, database: new UnreachableDatabase()))
        {
            h.Step(2);
            h.Click("Canvas/SignIn/Choices/Guest");
            var line = Shown(h, "the guest sign-in's line");
            Assert.Equal("The shared database cannot be reached, so guest sign-in is not possible now. Try again in a moment, or name your company.", line);
            Assert.True(h.IsShown("Canvas/SignIn"), "the sign-in screen went away");
        }
        using (var h = GameHarness.Start(database: new UnreachableDatabase()))
        {
            h.Step(5);
            h.Click(Panel("SCOOTER") + "/Enter");
            var line = Shown(h, "the entry's line");
            Assert.Equal("The shared database cannot be reached: no auction room could be opened. Try again in a moment.", line);
            Assert.False(h.IsShown(Waiting));

            // A trade's operations go through one door; a failed one says so and the frame goes on.
            ProblemLine.Show("");
            // Hidden by hand as well, so that the IsShown check in Shown proves the next failure
            // brought the line back.
            h.Find(Line).SetActive(false);
            // The class keeps no state, so a second instance fails just as the harness's own does.
            var db = new UnreachableDatabase();
            RoomRecord.Call(db.RootReference.Child("Auctions/SCOOTER/ABCD"), RoomOperations.Bid, null, 0, "secret", 0, 100);
            Assert.Equal("The shared database cannot be reached: the other players may not see your last move. Try again in a moment.", Shown(h, "the trade's line"));
            // Eight seconds, then it goes.
            h.Run(ProblemLine.Seconds + 0.2);
            Assert.False(h.IsShown(Line));
        }
    }

    /// <summary>Links that cannot be handed over, or that the opener gives up on afterwards.</summary>
    private sealed class Opener : ILinkOpener
    {
        public bool handOver;
        public bool failLater;
        public readonly List<string> opened = new();
        /// <summary>
        /// Passes no callback, which is why the call below tests failedLater for null.
        /// </summary>
        public bool Open(string url) => Open(url, null);
        public bool Open(string url, Action<string> failedLater)
        {
            opened.Add(url);
            // Runs on a pool thread and may come before or after this method returns, so the game
            // has to cope with both orders.
            if (failLater) Task.Run(() => failedLater?.Invoke("xdg-open ended with code 3"));
            return handOver;
        }
    }

    /// <summary>
    /// The first case is refused at once; the second is accepted and fails through the callback.
    /// Both must end in the same line.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_link_that_cannot_be_opened_shows_its_address(bool handOver, bool failLater)
    {
        var opener = new Opener { handOver = handOver, failLater = failLater };
        using var h = GameHarness.Start(services: s => s.Links = opener);
        h.Step();
        h.Click("Canvas/Nav/Settings");
        var link = h.Scene.FindObjectsOfType<Button>(false).First(b => b.gameObject.name == "Link0");
        h.Click(link.gameObject.Path);
        // Also proves that the link was tried only once, and supplies the address the line must
        // repeat.
        var url = Assert.Single(opener.opened);
        Assert.Equal("No browser could be opened. The address is " + url, Shown(h, "the link's line"));
        Assert.Contains(h.LogLines, l => l.Contains("Shown to the player: No browser could be opened"));
    }

    [Fact]
    public void Without_a_link_opener_the_address_is_shown_too()
    {
        using var h = GameHarness.Start();
        h.Step();
        Component.FindObjectOfType<OpenURL>(true)!.Open("https://example.org/help");
        Assert.Equal("No browser could be opened. The address is https://example.org/help", Shown(h, "the line"));
    }

    [Fact]
    public void A_sign_in_that_fails_says_so_without_its_credentials()
    {
        var f = new FakeSignIn { cloud = Answer.Fault };
        using var h = GameHarness.Start(newPlayer: true, services: f.Install);
        h.Step(2);
        SignIn.instance.LoginWithGoogle();
        var line = Shown(h, "the sign-in's line");
        Assert.StartsWith("Sign-in did not work: ", line);
        // The text after the prefix is left open, except that this word may not appear in it.
        Assert.DoesNotContain("SECRET", line);
        Assert.True(h.IsShown("Canvas/SignIn"));
    }

    [Theory]
    [InlineData("g", "Google")]
    [InlineData("f", "Facebook")]
    public void A_save_from_a_phone_sign_in_completes_its_start_up_and_offers_this_platforms_sign_ins(string method, string provider)
    {
        // Filled before the harness starts, because the saved sign-in method has to be there when
        // start-up reads it.
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetString("CompanyName", "Phone Motors");
        store.SetString("signInMethod", method);
        using var h = GameHarness.Start(store, newPlayer: true);
        h.Step(2);
        Assert.Equal(provider + " sign-in works on phones only. Keep your company name here, or play as a guest.", Shown(h, "the phone sign-in's line"));
        // The start-up completed: the ads load (the shop's videos work).
        Assert.NotNull(ADHelper.rewardedAd);
        Assert.True(h.RunUntil(() => ADHelper.rewardedIsLoad, 5), "no rewarded ad loaded");
        // This platform's ways: the company name kept, or back to the guest choice.
        Assert.True(h.IsShown("Canvas/SignIn/Prompt"));
        Assert.Equal("Phone Motors", SignIn.instance.nameField.text);
        Assert.True(h.IsShown("Canvas/SignIn/Prompt/Back"));
        // The saved name already stands in the field, so Enter alone accepts it.
        h.Key(Hammerdown.Platform.Ui.KeyCode.Enter);
        Assert.False(h.IsShown("Canvas/SignIn"));
        // The phone method must be gone by now, or the restart below would meet it again.
        Assert.Equal("", PlayerInfo.signInMethod.value);
        using var again = h.Restart();
        again.Step(5);
        Assert.False(again.IsShown("Canvas/SignIn"), "the next start asks again");
        Assert.Equal("Phone Motors", again.TextOf("Canvas/TopBar/CompanyName"));
    }
}
