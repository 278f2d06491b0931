
/*
 * Checks the text form in which a CarInfo is saved: SaveCar writes compact JSON in a fixed member
 * order and LoadCar reads it into an existing car. Loading is all or nothing, and members absent
 * from a valid text keep their values. The tests compare cars field by field or through the saved
 * text.
 */
namespace Hammerdown.Tests.State;

public class CarInfoTests
{
    /// <summary>
    /// Every number is different, so two fields swapped in writing or reading show up.
    /// </summary>
    private static CarInfo Sample() => new()
    {
        name = "Rivet GT", picture = Sprite.Get("car/SEDAN/3"), year = 2014, milleage = 123456,
        engineCost = 1000, engineCrash = 40, gearCost = 2000, gearCrash = 20, consmeticCost = 3000, cosmeticCrash = 70,
        marketPrice = 30000, startingPrice = 15000, addTime = 120, auctionPrice = 17300, fixPrice = 1500, rentalCost = 400,
        payTimer = new DateTime(2026, 1, 2, 3, 4, 5), participant = 7, state = 2, rentTime = 60, rentPrice = 200,
    };

    [Fact]
    public void TextFormRoundTripsEveryFieldButNameAndTimer()
    {
        var car = Sample();
        var text = car.SaveCar();
        // The sample's name contains a space, but the name is not saved, so the text has none.
        Assert.DoesNotContain(" ", text);
        Assert.DoesNotContain("\n", text);
        var back = new CarInfo();
        Assert.True(back.LoadCar(text));
        Assert.Equal("", back.name);
        Assert.Equal(default, back.payTimer);
        Assert.Same(car.picture, back.picture);
        // Reflection takes in fields added to CarInfo later: a new one must round-trip or be
        // excepted here.
        foreach (var f in typeof(CarInfo).GetFields())
        {
            if (f.Name is "name" or "payTimer") continue;
            Assert.Equal(f.GetValue(car), f.GetValue(back));
        }
    }

    [Fact]
    public void MembersAreInFieldOrder()
    {
        var text = Sample().SaveCar();
        string[] order = { "picture", "year", "milleage", "engineCost", "engineCrash", "gearCost", "gearCrash", "consmeticCost",
            "cosmeticCrash", "marketPrice", "startingPrice", "addTime", "auctionPrice", "fixPrice", "rentalCost", "participant",
            "state", "rentTime", "rentPrice" };
        int at = -1;
        foreach (var m in order)
        {
            int i = text.IndexOf("\"" + m + "\":", StringComparison.Ordinal);
            // A missing member fails too, because IndexOf then gives -1, which is never greater
            // than the position before it.
            Assert.True(i > at, m + " out of order");
            at = i;
        }
        Assert.Contains("\"fixPrice\":1500", text);
        Assert.Contains("\"state\":2", text);
        Assert.StartsWith("{\"picture\":\"car/SEDAN/3\",\"year\":2014,", text);
    }

    [Fact]
    public void PartialTextChangesOnlyItsMembersAndIgnoresUnknownOnes()
    {
        var car = Sample();
        Assert.True(car.LoadCar("{\"year\":1999,\"turbo\":true}"));
        Assert.Equal(1999, car.year);
        Assert.Equal(123456, car.milleage);
        Assert.Equal("Rivet GT", car.name);
    }

    /// <summary>
    /// 99999999999 does not fit an int, and the last text breaks off after a valid year: 2001 must
    /// not stay behind in the car.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"year\":\"new\"}")]
    [InlineData("{\"year\":1.5}")]
    [InlineData("{\"year\":99999999999}")]
    [InlineData("{\"picture\":12}")]
    [InlineData("{\"year\":2001,\"milleage\":")]
    public void ADamagedTextChangesNothingAndSaysSo(string text)
    {
        var car = Sample();
        var before = car.SaveCar();
        Assert.False(car.LoadCar(text));
        Assert.Equal(before, car.SaveCar());
    }
}
