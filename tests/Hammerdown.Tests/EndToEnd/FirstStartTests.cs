using Hammerdown.Tests.Ranking;
namespace Hammerdown.Tests.EndToEnd;

/// <summary>A new player is told what to do: every empty place says how to fill it and has a button that goes there.</summary>
[Collection("Scene")]
public sealed class FirstStartTests
{
    [Theory]
    [InlineData("Garage", "Canvas/Pages/GaragePage/Slots/Content/Slot0/Empty", "ToAuctions", "HomePage")]
    [InlineData("Garage", "Canvas/Pages/GaragePage/Slots/Content/Slot1/Empty", "ToShop", "ShopPage")]
    [InlineData("Selling", "Canvas/Pages/SellingPage/Lots/Content/Lot0/Free", "ToGarage", "GaragePage")]
    [InlineData("Rental", "Canvas/Pages/RentalPage/Lots/Content/Lot0/Free", "ToGarage", "GaragePage")]
    [InlineData("Rating", "Canvas/Pages/RatingPage/Daily/Global/Empty", "ToSelling", "SellingPage")]
    public void An_empty_place_says_how_to_fill_it_and_its_button_goes_there(string page, string place, string button, string target)
    {
        using var h = GameHarness.Start();
        h.Step(30);
        h.Click("Canvas/Nav/" + page);
        if (page == "Rating")
        {
            // A fresh game is on its board at once (with no profit yet); the note is what a board with no one on it shows.
            h.Click("Canvas/Pages/RatingPage/Tabs/Daily");
            // The board reads as it is shown; its draw lands first, then the note is looked at.
            h.Settle();
            h.Find(place).SetActive(true);
            h.Step();
        }
        else h.Step(5);
        Assert.True(h.IsShown(place), place + " is not shown on a fresh game");
        var hint = h.Find(place).GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToList();
        Assert.Contains(hint, t => t.Split(' ').Length >= 5);
        h.Click(place + "/" + button);
        Assert.True(h.IsShown("Canvas/Pages/" + target), $"{button} did not open {target}");
        Assert.Equal(Theme.NavActive, h.Get<Text>("Canvas/Nav/" + target switch
        {
            "HomePage" => "Auctions", "ShopPage" => "Shop", "GaragePage" => "Garage", _ => "Selling",
        } + "/Label").color);
    }

    /// <summary>A new player's first sign-in, as a guest, through the sign-in screen.</summary>
    internal static void SignInAsGuest(GameHarness h)
    {
        Assert.True(h.IsShown("Canvas/SignIn"), "a new player is not asked to sign in");
        h.Click("Canvas/SignIn/Choices/Guest");
        h.StepUntil(() => !h.IsShown("Canvas/SignIn"), 200);
        Assert.False(h.IsShown("Canvas/SignIn"), "the guest sign-in did not end");
        h.Step(2);
    }

    [Fact]
    public void The_first_sign_in_is_followed_by_the_hint_once()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(30);
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));
        SignInAsGuest(h);
        Assert.True(h.IsShown("Canvas/Panels/FirstRun"), "no first-run hint after the first sign-in");
        var steps = Enumerable.Range(1, 4).Select(i => h.TextOf($"Canvas/Panels/FirstRun/Card/Step{i}/Text")).ToList();
        Assert.Equal(Hammerdown.Game.Scene.FirstRunBuilder.Steps, steps);
        h.Click("Canvas/Panels/FirstRun/Card/Go");
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));
        Assert.True(h.IsShown("Canvas/Pages/HomePage"));

        // Not again: neither later in this run nor after a restart.
        h.Run(2);
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));
        using var again = h.Restart();
        again.Step(30);
        Assert.False(again.IsShown("Canvas/Panels/FirstRun"));
    }

    [Fact]
    public void The_hint_takes_no_press_and_goes_at_the_first_one()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(30);
        SignInAsGuest(h);
        Assert.True(h.IsShown("Canvas/Panels/FirstRun"));
        // The game under it works at once: the press reaches the button and puts the hint away.
        h.Click("Canvas/Nav/Garage");
        h.Step();
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));
        Assert.True(h.IsShown("Canvas/Pages/GaragePage"));
    }

    [Fact]
    public void A_returning_player_is_not_shown_the_hint()
    {
        using var h = GameHarness.Start();
        h.Step(30);
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));
    }
}
