using Hammerdown.Desktop.Rendering;
using Hammerdown.Autoplay;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;
using Debug = Hammerdown.Platform.Engine.Debug;

namespace Hammerdown.Desktop;

/// <summary>
/// --autoplay: puts the game's driver into the scene once it is loaded, so it plays
/// the tour through the buttons; with --shots DIR (window only) it saves pictures of
/// the tour's named moments with a renderer of its own.
/// </summary>
public static class Autoplay
{
    /// <summary>
    /// Checks the autoplay options and puts the driver into the scene once it is loaded.
    /// False when the options cannot work together (the message is printed).
    /// </summary>
    public static bool Arm(Settings settings, bool headless, AutoplayPolicy? policy, GameHostOptions host)
    {
        var shots = settings.Get("shots");
        if (!settings.Flag("autoplay"))
        {
            if (!string.IsNullOrEmpty(shots)) Debug.LogWarning("--shots works only with --autoplay; no pictures are taken");
            return true;
        }
        string? dir = null;
        if (!string.IsNullOrEmpty(shots))
        {
            dir = Path.GetFullPath(shots);
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"the screenshot folder {dir} cannot be created: {e.Message}");
                return false;
            }
        }
        var camera = dir != null ? new ShotCamera(settings, dir) : null;
        host.WhenLoaded.Add(_ =>
        {
            if (policy != null && policy.playsForMoney)
                AutoplayDriver.Attach(new AutoplayOptions { idleSeconds = 1f }, camera, BalanceTour.For(policy));
            else AutoplayDriver.Attach(camera: camera, tour: AutoplayTour.Standard(policy));
            if (dir != null) AutoplayDriver.Say("pictures go to " + dir);
        });
        return true;
    }

    /// <summary>
    /// Draws the scene into a picture of the design size (or --screenshot-scale) with a renderer of its own,
    /// made on the first picture (the window's context is current then) and freed after the last.
    /// </summary>
    private sealed class ShotCamera : IAutoplayCamera
    {
        private readonly Task<(FontFiles files, FontFace.Prepared? regular, FontFace.Prepared? bold)> _fontWork;
        // Made on the first picture, freed after the last.
        private FontSet? _fonts;
        private TextureCache? _textures;
        private Renderer? _renderer;
        private readonly float _scale;
        private readonly string _dir;

        public ShotCamera(Settings settings, string dir)
        {
            _dir = dir;
            _scale = RunOptions.Read(settings).ScreenshotScale;
            // Finding and rasterising the font needs no window: start at once.
            var configured = settings.Get("font");
            _fontWork = FontSet.Prepare(() => new FontLocator().Find(configured));
        }

        public string? Save(Scene? scene, string name)
        {
            if (scene == null) return null;
            var path = Path.Combine(_dir, name + ".png");
            var fonts = _fonts ??= new FontSet(_fontWork.Result);
            var textures = _textures ??= new TextureCache();
            var renderer = _renderer ??= new Renderer(fonts, textures);
            bool saved = renderer.SavePicture(scene, path, _scale, () =>
            {
                textures.WaitForPending(TimeSpan.FromSeconds(10));
                fonts.WaitForPending(TimeSpan.FromSeconds(10));
            });
            return saved ? path : null;
        }

        public void Dispose()
        {
            _renderer?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            _renderer = null; _textures = null; _fonts = null;
        }
    }
}
