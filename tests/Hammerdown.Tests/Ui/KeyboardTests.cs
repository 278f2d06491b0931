using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Scene;

namespace Hammerdown.Tests.Ui;

/// <summary>The keyboard reaches everything: Escape closes every pop-up, Tab walks the controls, keys stay out from behind pop-ups.</summary>
[Collection("Scene")]
public sealed class KeyboardTests
{
    public static TheoryData<string> Popups() => new()
    {
        // The results (Enter or Escape) and the price panel are closed in their own flows: the first-play and slider tests.
        "InspectionPanel", "Report", "Collections", "NextClass", "ComingSoon", "WelcomeBack",
        "FirstRun", "Confirm", "Help",
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void Escape_closes_every_pop_up_and_keys_do_nothing_behind_it(string popup)
    {
        using var h = GameHarness.Start();
        h.Step(5);
        var path = "Canvas/Panels/" + popup;
        h.Find(path).SetActive(true);
        h.Step(2);
        Assert.NotNull(h.Find(path).GetComponent<Modal>());
        Assert.Same(h.Find(path), UiInput.TopModal());
        // The page keys and the arrows of the page behind do nothing.
        h.Key(KeyCode.Alpha6);
        Assert.False(h.IsShown("Canvas/Pages/ShopPage"), "a page key worked behind " + popup);
        h.Key(KeyCode.Escape);
        h.Step(2);
        Assert.False(h.IsShown(path), "Escape did not close " + popup);
        h.Key(KeyCode.Alpha6);
        Assert.True(h.IsShown("Canvas/Pages/ShopPage"), "the keys did not come back after " + popup);
    }

    [Fact]
    public void Escape_closes_the_shops_car_sheet_and_the_page_keys_wait_for_it()
    {
        using var h = GameHarness.Start();
        h.Step(5);
        h.Key(KeyCode.Alpha6);
        var details = h.Scene.FindObjectsOfType<Button>(false).First(b => b.gameObject.name == "Details");
        h.Click(details.gameObject.Path);
        h.Step(2);
        Assert.True(h.IsShown("Canvas/Pages/ShopPage/CarSheet"));
        h.Key(KeyCode.Alpha2);
        Assert.True(h.IsShown("Canvas/Pages/ShopPage"), "a page key worked behind the car sheet");
        h.Key(KeyCode.Escape);
        h.Step(2);
        Assert.False(h.IsShown("Canvas/Pages/ShopPage/CarSheet"));
    }

    [Fact]
    public void Tab_walks_the_controls_of_the_pop_up_and_Enter_presses_the_one_it_is_on()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        // The sign-in choices: Tab moves from control to control, and only within the screen.
        h.Key(KeyCode.Tab);
        var first = UiInput.keyFocus;
        Assert.NotNull(first);
        Assert.Equal("Canvas/SignIn/Choices/NewCompany", first.gameObject.Path);
        Assert.True(first.GetComponent<FocusRing>() is { enabled: true }, "no ring on the control Tab is on");
        h.Key(KeyCode.Tab);
        Assert.Equal("Canvas/SignIn/Choices/Guest", UiInput.keyFocus.gameObject.Path);
        Assert.False(first.GetComponent<FocusRing>().enabled);
        h.Key(KeyCode.Tab);
        h.Key(KeyCode.Tab);
        Assert.StartsWith("Canvas/SignIn/", UiInput.keyFocus.gameObject.Path);
        // Back to the first, then Enter presses it: the prompt, with the field taking the keys.
        while (UiInput.keyFocus != first) h.Key(KeyCode.Tab);
        h.Key(KeyCode.Enter);
        Assert.True(h.IsShown("Canvas/SignIn/Prompt"));
        // Escape is the prompt's Back, shown on it: the choices again, then Enter on the first opens the prompt anew.
        Assert.Equal(KeyMap.KeyName(KeyCode.Escape), h.TextOf("Canvas/SignIn/Prompt/Back/Key/Label"));
        h.Key(KeyCode.Escape);
        h.Step(2);
        Assert.False(h.IsShown("Canvas/SignIn/Prompt"), "Escape did not go back from the name prompt");
        Assert.True(h.IsShown("Canvas/SignIn/Choices/NewCompany"));
        h.Click("Canvas/SignIn/Choices/NewCompany");
        h.Step(2);
        Assert.True(h.IsShown("Canvas/SignIn/Prompt"));
        Assert.NotNull(UiInput.focused);
        foreach (var c in "Tab Motors") UiInput.TypeChar(c);
        h.Step();
        // Tab leaves the field for the next control; Enter presses it.
        h.Key(KeyCode.Tab);
        Assert.Null(UiInput.focused);
        Assert.Equal("Canvas/SignIn/Prompt/Done", UiInput.keyFocus.gameObject.Path);
        h.Key(KeyCode.Enter);
        Assert.Equal("Tab Motors", PlayerInfo.companyName.value);
    }

    [Fact]
    public void The_arrow_keys_move_the_price_slider_and_every_button_with_a_key_shows_it()
    {
        using var h = Garage.GarageTestKit.OpenGarage(Garage.GarageTestKit.StoreWith(TestCars.Car(), 3));
        h.Key(KeyCode.P);
        Assert.True(h.IsShown("Canvas/Panels/PricePanel"), "P did not open the price panel");
        var slider = h.Find("Canvas/Panels/PricePanel").GetComponentsInChildren<Slider>(false).First();
        slider.value = slider.minValue;
        float v = slider.value;
        h.Key(KeyCode.Right);
        Assert.True(slider.value > v, "Right did not move the price");
        h.Key(KeyCode.Left);
        Assert.Equal(v, slider.value);
        h.Key(KeyCode.Escape);
        Assert.False(h.IsShown("Canvas/Panels/PricePanel"));

        foreach (var b in h.Scene.FindObjectsOfType<Button>(true).Where(b => b.shortcut != KeyCode.None))
        {
            var cap = b.gameObject.Find("Key/Label");
            Assert.True(cap != null, b.gameObject.Path + " has the key " + b.shortcut + " but does not show it");
            Assert.Equal(KeyMap.KeyName(b.shortcut), cap.GetComponent<Text>().text);
        }
    }

    [Fact]
    public void At_the_smallest_window_the_smallest_text_is_twelve_pixels()
    {
        var vp = Viewport.Fit(WindowHost.MinWidth, WindowHost.MinHeight);
        Assert.True(vp.scale * EndToEnd.ScreenRulesTests.MinTextSize >= 12 - 1e-3, $"{vp.scale * EndToEnd.ScreenRulesTests.MinTextSize} px");
        Assert.True(Theme.Tiny >= EndToEnd.ScreenRulesTests.MinTextSize);
    }
}
