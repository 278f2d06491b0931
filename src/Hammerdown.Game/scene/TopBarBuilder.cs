using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The top bar: the player's picture and company, money, diamonds and energy.</summary>
public static class TopBarBuilder
{
    public static void Build(SceneRefs refs)
    {
        var db = refs.db;
        float h = Theme.TopBarHeight;
        var bar = Panel(refs.canvas, "TopBar", DesignSpace.Width, h, new PanelStyle(Theme.TopBar, radius: 0, shadow: true)).Top(0);
        var o = bar.gameObject;

        // Player picture in a ring; it shows the rank icon.
        Panel(o, "PictureRing", 164, 164, new PanelStyle(Theme.Accent, radius: 82)).At(-452, 18);
        var pic = Panel(o, "PlayerPicture", 148, 148, new PanelStyle(Theme.TopBarPill, radius: 74)).At(-452, 18);
        pic.sprite = Sprite.Get("rank/0");
        pic.color = Color.white;
        db.playerPicture = pic;

        var name = PlayerInfo.companyName.value;
        db.playerName = Label(o, "CompanyName", string.IsNullOrEmpty(name) ? "Your company" : name, Theme.HeadingText.In(Color.white).Left, 380, 60).At(-170, 70);
        // A typed name is shown as typed, never read as colour tags.
        db.playerName.richText = false;
        db.playerCVBar = Bar(o, "CompanyValue", 380, 16, Theme.Accent, track: Theme.TopBarPill, initial: 0f).At(-170, 24);
        // The bar and the picture above are what the company value drives; show the saved one at start.
        o.AddComponent<CompanyValueStart>().rankUpClip = AudioClip.Get("reward", 0.6f);

        // Energy: amount, fill bar and the time to the next point.
        var energy = Panel(o, "Energy", 420, 100, new PanelStyle(Theme.TopBarPill, radius: 50)).At(300, 52);
        Icon(energy.gameObject, "Icon", "icon/energy", 64, tint: Theme.Energy).At(-160, 8);
        var amount = Label(energy.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 150, 56).At(-45, 10);
        Icon(energy.gameObject, "TimerIcon", "icon/timer", 40, tint: new Color(1, 1, 1, 0.7f)).At(78, 10);
        var countdown = Label(energy.gameObject, "Countdown", "", Theme.CaptionText.In(new Color(1, 1, 1, 0.85f)).Left, 90, 50).At(150, 10);
        var ebar = Bar(energy.gameObject, "Bar", 330, 14, Theme.Energy, track: new Color(1, 1, 1, 0.12f), initial: 0.5f).At(0, -30);
        var ed = energy.gameObject.AddComponent<EnergyDisplay>();
        ed.energy = amount;
        ed.timer = countdown;
        ed.bar = ebar;

        // Money, through the money display; diamonds through the diamond counter.
        var money = Panel(o, "Money", 420, 96, new PanelStyle(Theme.TopBarPill, radius: 48)).At(-140, -66);
        Icon(money.gameObject, "Icon", "icon/money", 64, tint: Theme.Money).At(-165, 0);
        var moneyText = Label(money.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 310, 70).At(40, 0);
        db.money_bar = moneyText;
        money.gameObject.AddComponent<ShowMoney>().moneyBar = moneyText;

        var dia = Panel(o, "Diamonds", 400, 96, new PanelStyle(Theme.TopBarPill, radius: 48)).At(310, -66);
        Icon(dia.gameObject, "Icon", "icon/diamond", 60, tint: Theme.Diamond).At(-155, 0);
        db.diamond_bar = Label(dia.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 300, 70).At(20, 0);
    }
}
