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
        var scene = MainScene.Build(settings);
        scene.Load();
        return scene;
    }
}
