/*
 * Clicks through the garage scene and reads captions by their object paths, before and after the
 * event that should change them. Each test opens a garage of its own, and cars are put straight
 * into it instead of being bought. The workshop test follows one car through unchecked, checking,
 * checked and repaired, so its steps depend on their order.
 */
using Hammerdown.Game.Garage;
using static Hammerdown.Tests.Garage.GarageTestKit;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>Captions the scene adds beside the game's own texts, which stay as they are.</summary>
[Collection("Scene")]
public sealed class CaptionTests
{
    [Fact]
    public void A_garage_car_shows_its_name_and_what_its_percentage_measures()
    {
        using var h = OpenGarage();
        // An empty slot has an empty name, so the name read later must come from the added car.
        Assert.Equal("", h.TextOf(Slot(0) + "/Car/Name"));
        GaragePage.AddCarToGarage(Car(mileage: 58_000));
        h.Step();
        Assert.Equal("Test Roadster", h.TextOf(Slot(0) + "/Car/Name"));
        Assert.Matches(@"^\d+%$", h.TextOf(Slot(0) + "/Car/Percent"));
        Assert.Equal("worn", h.TextOf(Slot(0) + "/Car/Worn"));
    }

    [Fact]
    public void Upgrade_buttons_say_upgrade_beside_the_price_in_its_own_form()
    {
        using var h = OpenGarage();
        foreach (var page in new[] { "GaragePage", "SellingPage", "RentalPage" })
        {
            // A navigation button bears its page's name without "Page": GaragePage is opened by
            // Garage.
            h.Click("Canvas/Nav/" + page.Replace("Page", ""));
            Assert.Equal("Upgrade", h.TextOf($"Canvas/Pages/{page}/Header/Upgrade/Caption"));
            Assert.Equal("1,000$", h.TextOf($"Canvas/Pages/{page}/Header/Upgrade/Label"));
        }
    }

    [Fact]
    public void A_workshop_part_says_whether_its_cost_is_known_yet()
    {
        using var h = OpenGarage();
        // An engine value of 100 makes its damage certain, so no rolls have to be queued.
        GaragePage.AddCarToGarage(Car(engine: 100));
        h.Step();
        h.Click(Slot(0) + "/Inspect/Button");
        foreach (var p in InspectionPanelBuilder.PartNames)
        {
            Assert.False(h.IsShown($"{Panel}/Parts/{p}/Cost"));
            Assert.Equal("not checked yet", h.TextOf($"{Panel}/Parts/{p}/CostCaption"));
        }
        h.Click(Panel + "/Check");
        // Half a second falls within the engine's check; the ten seconds that follow outlast all
        // the checks.
        h.Run(0.5);
        Assert.Equal("checking...", h.TextOf($"{Panel}/Parts/Engine/CostCaption"));
        h.Run(10);
        // The engine is sure to be damaged and the others sound: a cost is captioned, an empty place says why.
        Assert.Equal(("-1,000$", "repair cost"), (h.TextOf($"{Panel}/Parts/Engine/Cost"), h.TextOf($"{Panel}/Parts/Engine/CostCaption")));
        // Skipping one entry leaves out the engine, which relies on it being first in PartNames.
        foreach (var p in InspectionPanelBuilder.PartNames.Skip(1))
            Assert.Equal(("", "no damage"), (h.TextOf($"{Panel}/Parts/{p}/Cost"), h.TextOf($"{Panel}/Parts/{p}/CostCaption")));
        // Repaired, the engine keeps what it cost and says so.
        h.Click(Panel + "/Repair");
        h.Step(2);
        Assert.Equal(("-1,000$", "repaired"), (h.TextOf($"{Panel}/Parts/Engine/Cost"), h.TextOf($"{Panel}/Parts/Engine/CostCaption")));
    }
}
