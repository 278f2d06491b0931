/*
 * Builds the welcome-back modal under refs.panels in one pass: the card's texts, reward stage and
 * two buttons come first, because the WelcomeBack component then added to the modal's root is
 * handed the amount text and the video button, and its methods answer both clicks.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Rewards;

namespace Hammerdown.Game.Scene;

/// <summary>The welcome-back panel: the day's reward, taken as it is or doubled by a video.</summary>
public static class WelcomeBackBuilder
{
    public const float CardWidth = 900, CardHeight = 900;

    public static void Build(SceneRefs refs, RewardsContent content)
    {
        var root = Modal(refs.panels, "WelcomeBack", CardWidth, CardHeight, out var card);
        // Leaves 60 units free at each side of the card: 900 - 120 = 780.
        float w = CardWidth - 120;

        Label(card, "Title", "Welcome back!", Theme.TitleText, w, 90).At(0, 340);
        Label(card, "Caption", "A day has passed. Here is a bonus for your company.", Theme.CaptionText.In(Theme.InkSoft), w, 70).At(0, 250);
        var stage = Panel(card, "Stage", w, 220, new PanelStyle(Theme.CardAlt, radius: 32)).At(0, 80);
        stage.raycastTarget = false;
        Icon(stage.gameObject, "Icon", "icon/money", 110, tint: Theme.Success).At(-w / 2 + 110, 0);
        // Built empty and handed to the panel below as showReward. The box spans -200 to 320,
        // clear of the icon, whose right edge is at -280 + 55 = -225.
        var amount = Label(stage.gameObject, "Amount", "", Theme.DisplayText, w - 260, 140).At(60, 0);

        var x2 = Button(card, "XTwo", "Watch a video: x2", w, 140, ButtonStyle.Accent, textSize: Theme.Heading).At(0, -130);
        Icon(x2.gameObject, "Icon", "icon/video", 64, tint: Theme.Ink).At(-w / 2 + 80, 0);
        var take = Button(card, "Take", "Take it", w, 130, ButtonStyle.Success, textSize: Theme.Heading).At(0, -310);

        var panel = root.AddComponent<WelcomeBack>();
        panel.rewawd = content.welcomeBack;
        panel.showReward = amount;
        panel.xTwo = x2;
        take.onClick.Subscribe(panel.GetReward);
        x2.onClick.Subscribe(panel.GetXTwo);
        // Shown at build: it decides when it wakes whether it stays.
    }
}
