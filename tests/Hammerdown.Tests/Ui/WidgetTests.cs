/*
 * Checks the interface widgets by changing a widget or the data behind it, letting frames pass,
 * and reading visibility, text, volume or stored values back. Apart from the bar test, which needs
 * no frames, the tests start a scene of their own with GameHarness and step it once before acting.
 * Values that must be present at startup go into a store handed to Start.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Ui;

[Collection("Scene")]
public class WidgetTests
{
    [Fact]
    public void BarRemembersItsFullWidth()
    {
        var o = new GameObject("Bar", null);
        o.rect.width = 200;
        var bar = o.AddComponent<Bar>();
        bar.SetValue(0.5f);
        Assert.Equal(100, o.rect.width);
        // An empty bar still knows how wide a full one is.
        bar.SetValue(0);
        // A width scaled from the current one would stay at 0 here, since the bar has just been
        // emptied.
        bar.SetValue(1);
        Assert.Equal(200, o.rect.width);
    }

    [Fact]
    public void MessageStaysTwoSecondsAndANewOneRestartsTheTime()
    {
        using var h = GameHarness.Start();
        h.Step();
        MessageBox.Show("Not enough money");
        Assert.True(h.IsShown("Canvas/MessageBox"));
        h.Run(1);
        MessageBox.Show("Your garage is full!");
        Assert.Equal("Your garage is full!", h.TextOf("Canvas/MessageBox/Message"));
        // This is 2.9 s after the first message but 1.9 s after the second, so the box is still up
        // only if the second restarted the time. The next 0.2 s make 2.1 s and pass the limit.
        h.Run(1.9);
        Assert.True(h.IsShown("Canvas/MessageBox"));
        h.Run(0.2);
        Assert.False(h.IsShown("Canvas/MessageBox"));
    }

    [Fact]
    public void PageSwitchClearsTheTradeFlagEvenForTheShownPage()
    {
        using var h = GameHarness.Start();
        h.Step();
        h.Db.BID_play = true;
        // The home page stays shown through this call, so the flag must be cleared even when no
        // page changes.
        SelectButton.SelectById(2);
        Assert.False(h.Db.BID_play);
        Assert.True(h.IsShown("Canvas/Pages/HomePage"));
        SelectButton.SelectById(42);
        Assert.False(h.IsShown("Canvas/Pages/HomePage"));
        Assert.False(h.IsShown("Canvas/Pages/GaragePage"));
    }

    [Fact]
    public void EveryMoneyDisplayFollowsEachChangeAndCallbacksRunOnEqualValues()
    {
        using var h = GameHarness.Start();
        var second = new GameObject("SecondMoney", h.Find("Canvas"));
        var text = second.AddComponent<Text>();
        second.AddComponent<ShowMoney>().moneyBar = text;
        h.Step();
        int calls = 0;
        h.Db.onMoneyChanges.Subscribe(() => calls++);
        h.Db.money = 100000;
        Assert.Equal("100,000$", text.text);
        Assert.Equal("100,000$", h.TextOf("Canvas/TopBar/Money/Amount"));
        // The frame also stores the company value the new money gives.
        h.Step();
        // Counted after the frame above, so the writes of the first change are not mistaken for
        // writes of the second.
        int writes = h.Store.Writes;
        h.Db.money = 100000;
        h.Step();
        // Both assignments notify, though the second sets the same 100000.
        Assert.Equal(2, calls);
        // The value is stored, but an unchanged value is not written to the disk again.
        Assert.Equal(100000, h.Store.Raw("Money")?.value);
        Assert.Equal(writes, h.Store.Writes);
    }

    [Fact]
    public void TextChangeEventIgnoresTheTextPresentWhenShown()
    {
        using var h = GameHarness.Start();
        var o = new GameObject("Watched", h.Find("Canvas"));
        // Hidden while it is built, so the text and the subscriptions are in place before the
        // first show.
        o.SetActive(false);
        var t = o.AddComponent<Text>();
        t.text = "start";
        var ev = o.AddComponent<CustomEvents>();
        int changes = 0, shows = 0, hides = 0;
        ev.onTextValueChanged.Subscribe(() => changes++);
        ev.startEvent.Subscribe(() => shows++);
        ev.onDisable.Subscribe(() => hides++);
        h.Step();
        o.SetActive(true);
        h.Step(3);
        Assert.Equal(0, changes);
        t.text = "changed";
        h.Step(3);
        Assert.Equal(1, changes);
        o.SetActive(false);
        Assert.Equal((1, 1), (shows, hides));
    }

    [Fact]
    public void SliderMovesTowardsTheTargetAndStops()
    {
        using var h = GameHarness.Start();
        var o = new GameObject("Strip", h.Find("Canvas"));
        o.rect.x = 300;
        var s = o.AddComponent<DownButtonsSlider>();
        s.speed = 5;
        h.Step();
        Assert.False(s.enabled);
        // The slider is off after its first frame; enabling it starts the move from 300, and it
        // turns itself off on arrival.
        s.enabled = true;
        h.Run(5);
        Assert.True(Math.Abs(o.rect.worldX) <= 0.1f);
        Assert.False(s.enabled);
    }

    [Theory]
    [InlineData("True", 1f)]
    [InlineData("true", 0f)]
    [InlineData("False", 0f)]
    [InlineData("", 0f)]
    public void OnlyTheExactTextTrueCountsAsOn(string stored, float volume)
    {
        var store = new MemoryKeyValueStore();
        // Stored before Start, so the value is there when the scene comes up. The match is
        // case-sensitive, unlike bool.Parse, which would also accept "true".
        store.SetString("SoundsSwitch", stored);
        using var h = GameHarness.Start(store);
        h.Step(2);
        Assert.Equal(volume, h.Get<AudioSource>("System/SoundManager").volume);
    }

    [Fact]
    public void AToggleWithoutAKeySwitchesItsLooksButStoresNothing()
    {
        using var h = GameHarness.Start();
        var o = new GameObject("Plain", h.Find("Canvas"));
        var on = new GameObject("On", o);
        var off = new GameObject("Off", o);
        var toggle = o.AddComponent<Toggle>();
        var s = o.AddComponent<SliderScript>();
        // On SliderScript, enabled and disabled hold the objects to show for each state, not the
        // component's own on/off switch.
        s.enabled = on; s.disabled = off; s.toggle = toggle;
        toggle.onValueChanged.Subscribe(_ => s.Check());
        h.Step();
        // Taken after the first frame, so keys written at startup do not count against the toggle.
        int keys = h.Store.Keys().Count;
        toggle.isOn = false;
        Assert.False(on.activeSelf);
        Assert.True(off.activeSelf);
        Assert.Equal(keys, h.Store.Keys().Count);
    }
}
