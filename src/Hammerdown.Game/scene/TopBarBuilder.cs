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
        var bar = Panel(refs.canvas, "TopBar", 0, 0, DesignSpace.Width, h, Theme.TopBar, 0, true).Top(0);
        var o = bar.gameObject;

        // Player picture in a ring; it shows the rank icon.
        Panel(o, "PictureRing", -452, 18, 164, 164, Theme.Accent, 82);
        var pic = Panel(o, "PlayerPicture", -452, 18, 148, 148, Theme.TopBarPill, 74);
        pic.sprite = Sprite.Get("rank/0");
        pic.color = Color.white;
        db.playerPicture = pic;

        var name = PlayerInfo.companyName.value;
        db.playerName = Label(o, "CompanyName", string.IsNullOrEmpty(name) ? "Your company" : name, Theme.HeadingText.In(Color.white).Left, 380, 60).At(-170, 70);
        // A typed name is shown as typed, never read as colour tags.
        db.playerName.richText = false;
        db.playerCVBar = Bar(o, "CompanyValue", -170, 24, 380, 16, Theme.Accent, Theme.TopBarPill, 0f);
        // The bar and the picture above are what the company value drives; show the saved one at start.
        o.AddComponent<CompanyValueStart>();

        // Energy: amount, fill bar and the time to the next point.
        var energy = Panel(o, "Energy", 300, 52, 420, 100, Theme.TopBarPill, 50);
        Icon(energy.gameObject, "Icon", "icon/energy", -160, 8, 64, Theme.Energy);
        var amount = Label(energy.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 150, 56).At(-45, 10);
        Icon(energy.gameObject, "TimerIcon", "icon/timer", 78, 10, 40, new Color(1, 1, 1, 0.7f));
        var countdown = Label(energy.gameObject, "Countdown", "", Theme.CaptionText.In(new Color(1, 1, 1, 0.85f)).Left, 90, 50).At(150, 10);
        var ebar = Bar(energy.gameObject, "Bar", 0, -30, 330, 14, Theme.Energy, new Color(1, 1, 1, 0.12f), 0.5f);
        var ed = energy.gameObject.AddComponent<EnergyDisplay>();
        ed.energy = amount;
        ed.timer = countdown;
        ed.bar = ebar;

        // Money, through the money display; diamonds through the diamond counter.
        var money = Panel(o, "Money", -140, -66, 420, 96, Theme.TopBarPill, 48);
        Icon(money.gameObject, "Icon", "icon/money", -165, 0, 64, Theme.Money);
        var moneyText = Label(money.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 310, 70).At(40, 0);
        db.money_bar = moneyText;
        money.gameObject.AddComponent<ShowMoney>().moneyBar = moneyText;

        var dia = Panel(o, "Diamonds", 310, -66, 400, 96, Theme.TopBarPill, 48);
        Icon(dia.gameObject, "Icon", "icon/diamond", -155, 0, 60, Theme.Diamond);
        db.diamond_bar = Label(dia.gameObject, "Amount", "", Theme.HeadingText.In(Color.white).Left, 300, 70).At(20, 0);
    }
}
