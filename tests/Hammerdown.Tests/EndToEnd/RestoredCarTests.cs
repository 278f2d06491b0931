
/*
 * Checks that cars in the garage and on a selling lot have their names again after a restart, and
 * that CarCatalog.NameOf answers with an empty string for a picture outside the catalogue or for
 * null.
 */
namespace Hammerdown.Tests.EndToEnd;

[Collection("Scene")]
public class RestoredCarTests
{
    [Fact]
    public void ACarRestoredAfterARestartGetsItsModelNameBack()
    {
        using var h = GameHarness.Start();
        h.Step();
        var cars = CarCatalog.LoadCopies("SEDAN");
        GaragePage.AddCarToGarage(cars[0]);
        cars[1].state = 3;
        Assert.True(SellingSlot.TryMoveCarToSell(cars[1]));

        using var again = h.Restart();
        again.Step();
        Assert.Equal(cars[0].name, again.Db.parkings[0].car.name);
        Assert.Equal(cars[1].name, again.Db.sellingSlots[0].car.name);
        // Without this, two empty names would also compare as equal above.
        Assert.False(string.IsNullOrEmpty(cars[0].name));
    }

    [Fact]
    public void APictureOutsideTheCatalogueLeavesTheNameEmpty()
    {
        using var h = GameHarness.Start();
        Assert.Equal("", CarCatalog.NameOf(Sprite.Get("car/SEDAN/999")));
        Assert.Equal("", CarCatalog.NameOf(Sprite.Get("bot/1")));
        Assert.Equal("", CarCatalog.NameOf(null));
    }
}
