using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// Draws the element tree: roots in order, children in order, later on top.
/// Rounded shapes and soft shadows come from a few anti-aliased textures drawn
/// as nine patches, so the whole frame batches into few draw calls; scroll views
/// clip their content with nested scissor rectangles.
/// </summary>
internal sealed unsafe partial class Renderer : IDisposable
{
    public static readonly RlColor Bars = new(18, 20, 26, 255);

    /// <summary>Where an element lands on the target: centre in pixels, pixels per design unit, rotation (raylib degrees).</summary>
    private struct Xf
    {
        public float sx, sy, k, rot, cos, sin;

        public Vector2 S(float lx, float ly)
            => new(sx + (lx * cos - ly * sin) * k, sy + (lx * sin + ly * cos) * k);
    }

    private struct Clip { public int x, y, w, h; }

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Dictionary<Graphic, UiColor> _tints = new();
    private readonly Dictionary<int, Texture2D> _rings = new();
    private Clip[] _clips = new Clip[32];
    private int _clipDepth;
    private Viewport _vp;
    private Texture2D _disc, _shadow;
    private Shader _roundMask;
    private int _locUv, _locShape;
    private bool _maskReady, _maskTried;

    public int DrawnElements { get; private set; }

    private const int DiscSize = 512, ShadowSize = 128, RingSize = 256;
    private const float ShadowBlur = 26f, ShadowDrop = 10f, ShadowAlpha = 0.22f;

    public Renderer(FontSet fonts, TextureCache textures, ShapePixels? shapes = null)
    {
        _fonts = fonts;
        _textures = textures;
        shapes ??= MakeShapePixels();
        _disc = Upload(shapes.disc);
        _shadow = Upload(shapes.shadow);
        Rlgl.DisableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadTexture(_shadow);
        foreach (var t in _rings.Values) Raylib.UnloadTexture(t);
        _rings.Clear();
        if (_maskReady) Raylib.UnloadShader(_roundMask);
    }
}
