using Hammerdown.Platform.Services;

namespace Hammerdown.Game.Scene;

/// <summary>
/// Builds and wakes the main scene. The host (window, headless runner or test
/// harness) sets the store backends, the clock and the platform services first.
/// </summary>
public static class GameBoot
{
    public static Hammerdown.Platform.Engine.Scene Build(Settings settings = null)
    {
        settings ??= PlatformServices.settings;
        PlatformServices.settings = settings;
        var unusable = Hammerdown.Game.State.CarCatalog.NothingUsable();
        if (unusable != null) throw new Hammerdown.Game.State.ContentRefusedException(unusable);
        var scene = MainScene.Build(settings);
        scene.Load();
        OpenPage(settings.Get("page"));
        return scene;
    }

    /// <summary>Shows the page named by --page (its menu label) instead of the auctions.</summary>
    private static void OpenPage(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        if (MainScene.PageIdOf(name) is int id) Hammerdown.Game.Ui.SelectButton.SelectById(id);
        else Debug.LogWarning($"no page is called \"{name}\"; pages: {string.Join(", ", MainScene.PageIds.Keys)}");
    }
}
