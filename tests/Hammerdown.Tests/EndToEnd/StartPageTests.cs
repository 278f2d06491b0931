/*
 * Starts the whole game with a --page argument, steps a few frames so the page can come up, then
 * reads the scene by object path to see what the player would see. Names are matched without
 * regard to case or outer spaces, and a name that matches nothing falls back to the auctions page.
 */
namespace Hammerdown.Tests.EndToEnd;

/// <summary>--page NAME opens the game on another page, as its menu button would.</summary>
[Collection("Scene")]
public class StartPageTests
{
    private static readonly string[] Pages = { "HomePage", "GaragePage", "SellingPage", "RentalPage", "RatingPage", "ShopPage", "SettingsPage" };

    [Theory]
    [InlineData("garage", "GaragePage", "Garage")]
    [InlineData("selling", "SellingPage", "Selling")]
    [InlineData("rental", "RentalPage", "Rental")]
    [InlineData("rating", "RatingPage", "Rating")]
    [InlineData("shop", "ShopPage", "Shop")]
    [InlineData("Settings", "SettingsPage", "Settings")]
    [InlineData(" AUCTIONS ", "HomePage", "Auctions")]
    [InlineData("nowhere", "HomePage", "Auctions")]
    public void The_named_page_is_shown_alone_and_its_button_lit(string name, string page, string button)
    {
        using var h = GameHarness.Start(args: new[] { "--page", name });
        h.Step(3);
        // Checks all seven pages, so a page left open behind the right one fails too.
        foreach (var p in Pages) Assert.Equal(p == page, h.IsShown("Canvas/Pages/" + p));
        Assert.Equal(Theme.NavActive, h.Get<Text>("Canvas/Nav/" + button + "/Label").color);
        // Only the unknown name may be logged; " AUCTIONS " also ends on HomePage, but silently.
        Assert.Equal(name == "nowhere", h.LogLines.Any(l => l.StartsWith("no page is called \"nowhere\"")));
    }

    [Fact]
    public void The_garage_opened_at_start_has_its_slots_once()
    {
        // The garage builds its slots while it wakes hidden; opening it at once must not build them again.
        using var h = GameHarness.Start(args: new[] { "--page", "garage" });
        h.Step(3);
        Assert.Equal(2, Hammerdown.Game.Garage.GaragePage.slots.Count);
        // Counts the slots in the scene, hidden ones included, because a second build could
        // replace the static list and still leave its count at 2.
        Assert.Equal(2, h.Scene.FindObjectsOfType<Hammerdown.Game.Garage.ParkingSlot>(true).Count());
    }
}
