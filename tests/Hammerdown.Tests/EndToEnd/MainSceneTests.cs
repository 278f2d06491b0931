/*
 * Plays the main scene through GameHarness and checks what a player sees against what the store
 * holds. Each test starts its own game, clicks or sets values, steps frames so that the components
 * can react, then reads texts, colours, volumes or stored keys. Tests of saved state call Restart
 * and read the second harness, which shows what outlives a run. AudioSource.history and
 * DatabaseControl.reference are static, so they do not belong to one harness.
 */
namespace Hammerdown.Tests.EndToEnd;

[Collection("Scene")]
public class MainSceneTests
{
    [Fact]
    public void FirstStartShowsTheStartingResources()
    {
        using var h = GameHarness.Start();
        h.Step(2);
        Assert.Equal("50,000$", h.TextOf("Canvas/TopBar/Money/Amount"));
        Assert.Equal("140", h.TextOf("Canvas/TopBar/Diamonds/Amount"));
        Assert.Equal("25/50", h.TextOf("Canvas/TopBar/Energy/Amount"));
        Assert.Equal("3:00", h.TextOf("Canvas/TopBar/Energy/Countdown"));
        Assert.Equal(50000, h.Store.Raw("Money")?.value);
        Assert.Equal(140, h.Store.Raw("Diamonds")?.value);
        // The 25/50 on screen is a starting value: nothing has been stored under this key yet.
        Assert.False(h.Store.HasKey("energy"));
        Assert.Contains("Scene loaded!!!", h.LogLines);
        // The countdown moves once the refill ticks run.
        h.Run(3);
        // The display goes from 180 seconds to 178 in this run.
        Assert.Equal("2:58", h.TextOf("Canvas/TopBar/Energy/Countdown"));
        // 25 of 50 energy fills half of the 330-unit bar, so 165, compared to three decimal
        // places.
        Assert.Equal(0.5f * 330, h.Find("Canvas/TopBar/Energy/Bar/Fill").rect.width, 3);
    }

    [Theory]
    [InlineData("Garage", "GaragePage")]
    [InlineData("Selling", "SellingPage")]
    [InlineData("Rental", "RentalPage")]
    [InlineData("Rating", "RatingPage")]
    [InlineData("Shop", "ShopPage")]
    [InlineData("Settings", "SettingsPage")]
    [InlineData("Auctions", "HomePage")]
    public void EachNavigationButtonShowsItsPageAlone(string button, string page)
    {
        using var h = GameHarness.Start();
        h.Step();
        Assert.True(h.IsShown("Canvas/Pages/HomePage"));
        h.Click("Canvas/Nav/" + button);
        // Goes through all seven pages, so a page left open behind the chosen one fails too.
        foreach (var p in new[] { "HomePage", "GaragePage", "SellingPage", "RentalPage", "RatingPage", "ShopPage", "SettingsPage" })
            Assert.Equal(p == page, h.IsShown("Canvas/Pages/" + p));
        // The page must change within the click itself; the label colour is read only after one
        // more frame.
        h.Step();
        Assert.Equal(Theme.NavActive, h.Get<Text>("Canvas/Nav/" + button + "/Label").color);
        Assert.Contains(AudioSource.history, e => e.clip == "click");
    }

    [Fact]
    public void SettingsTogglesMuteAndUnmuteTheChannels()
    {
        using var h = GameHarness.Start();
        h.Step();
        var music = h.Get<AudioSource>("System/Music");
        var sounds = h.Get<AudioSource>("System/SoundManager");
        // Kept from the running game because unmuting must bring back this level, whatever it is.
        float full = music.volume;
        Assert.True(music.isPlaying);
        Assert.True(full > 0);
        Assert.False(h.Store.HasKey("MusicSwitch"));

        // The switches store "True" when they are first shown.
        h.Click("Canvas/Nav/Settings");
        h.Step();
        Assert.Equal("True", h.Store.Raw("MusicSwitch")?.value);
        Assert.True(h.Get<Toggle>("Canvas/Pages/SettingsPage/Audio/Music/Switch").isOn);
        h.Click("Canvas/Pages/SettingsPage/Audio/Music/Switch");
        Assert.Equal("False", h.Store.Raw("MusicSwitch")?.value);
        h.Step();
        // Muting takes the volume to 0 but leaves the clip playing, as the next check shows.
        Assert.Equal(0f, music.volume);
        Assert.True(music.isPlaying);
        Assert.Equal(1f, sounds.volume);
        Assert.False(h.IsShown("Canvas/Pages/SettingsPage/Audio/Music/Switch/On"));
        Assert.True(h.IsShown("Canvas/Pages/SettingsPage/Audio/Music/Switch/Off"));

        h.Click("Canvas/Pages/SettingsPage/Audio/Sounds/Switch");
        h.Step();
        Assert.Equal(0f, sounds.volume);
        // The list still holds earlier sounds; once cleared, a coin entry can only come from what
        // follows. A muted sound is still recorded, with volume 0.
        AudioSource.history.Clear();
        h.Click("Canvas/Pages/SettingsPage/TestSound");
        Assert.Contains(AudioSource.history, e => e.clip == "coin" && e.volume == 0f);

        h.Click("Canvas/Pages/SettingsPage/Audio/Music/Switch");
        h.Step();
        Assert.Equal(full, music.volume);
        Assert.Equal("True", h.Store.Raw("MusicSwitch")?.value);

        // The choice survives a restart.
        using var again = h.Restart();
        again.Step(2);
        // Read before the settings page is opened, so the stored mute must take effect without it.
        Assert.Equal(0f, again.Get<AudioSource>("System/SoundManager").volume);
        again.Click("Canvas/Nav/Settings");
        again.Step();
        Assert.False(again.Get<Toggle>("Canvas/Pages/SettingsPage/Audio/Sounds/Switch").isOn);
        Assert.True(again.IsShown("Canvas/Pages/SettingsPage/Audio/Sounds/Switch/Off"));
        Assert.True(again.Get<Toggle>("Canvas/Pages/SettingsPage/Audio/Music/Switch").isOn);
    }

    [Fact]
    public void MoneyAndDiamondsComeBackAfterARestart()
    {
        using var h = GameHarness.Start();
        h.Step();
        // The test calls no save: setting the values and restarting must be enough to keep them.
        h.Db.money = 123456;
        h.Db.diamonds = 7;
        using var again = h.Restart();
        again.Step();
        Assert.Equal("123,456$", again.TextOf("Canvas/TopBar/Money/Amount"));
        Assert.Equal("7", again.TextOf("Canvas/TopBar/Diamonds/Amount"));
    }

    [Fact]
    public void TheDatabaseRootIsReadyBeforeAnyFirstActiveStep()
    {
        // No Step is taken here, since it would hide a reference that is set too late.
        using var h = GameHarness.Start();
        Assert.NotNull(DatabaseControl.reference);
        Assert.Same(h.Database.RootReference.Root, DatabaseControl.reference.Root);
    }
}
