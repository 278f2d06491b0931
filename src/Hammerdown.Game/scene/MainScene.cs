using Hammerdown.Platform.Services;

namespace Hammerdown.Game.scene;

/// <summary>Builds the whole main scene: what an editor scene would hold.</summary>
public static class MainScene
{
    public const float Width = 1080, Height = 1920;

    public static Scene Build(Settings settings)
    {
        var scene = new Scene("Main");
        var canvas = new GameObject("Canvas");
        canvas.rect.Set(0, 0, Width, Height);
        var bg = canvas.AddComponent<Image>();
        bg.color = new Color(0.93f, 0.95f, 0.98f);
        var t = new GameObject("Title", canvas);
        t.rect.Set(0, 0, 900, 200);
        var text = t.AddComponent<Text>();
        text.text = "Hammerdown";
        text.fontSize = 90;
        return scene;
    }
}
