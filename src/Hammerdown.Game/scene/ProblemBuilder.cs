using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The problem line under the top bar: one place for every failure the player should read.</summary>
public static class ProblemBuilder
{
    public const float Width = 1020, Height = 150;

    public static void Build(SceneRefs refs)
    {
        var box = Panel(refs.canvas, "Problem", Width, Height, new PanelStyle(Theme.Danger, Theme.RadiusCard, true)).At(0, Theme.PageTop - 20 - Height / 2);
        var text = Label(box.gameObject, "Message", "", Theme.CaptionText.In(Color.white).Bold, Width - 60, Height - 16);
        text.bestFit = true;
        var line = box.gameObject.AddComponent<ProblemLine>();
        line.message = text;
        box.gameObject.SetActive(false);
    }
}
