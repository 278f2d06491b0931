using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>Shape textures, the rounded-picture shader and the first draw of each kind, made before the first frame.</summary>
internal sealed unsafe partial class Renderer
{
    /// <summary>The shape textures' pictures with their smaller levels; pure maths, so it can run while the window opens.</summary>
    public sealed record ShapePixels(Raylib_cs.Image disc, Raylib_cs.Image shadow);

    public static ShapePixels MakeShapePixels() => new(
        Mipmapped(DiscSize, DiscSize, Pixels(DiscSize, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DiscSize / 2f));
            return Math.Clamp(DiscSize / 2f - d + 0.5f, 0, 1);
        })),
        Mipmapped(ShadowSize, ShadowSize, Pixels(ShadowSize, (x, y) =>
        {
            float t = Math.Clamp(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(ShadowSize / 2f)) / (ShadowSize / 2f), 0, 1);
            float s = t * t * (3 - 2 * t);
            return (1 - s) * (1 - s * 0.3f);
        })));

    /// <summary>
    /// An RGBA picture in raylib's memory with all its smaller levels, made on the calling thread.
    /// Levels left to the GL are made there by a draw whose shader a software GL compiles first,
    /// which costs the frame that uploads the first picture a tenth of a second.
    /// </summary>
    internal static Raylib_cs.Image Mipmapped(int width, int height, ReadOnlySpan<byte> px)
    {
        var data = (byte*)Raylib.MemAlloc((uint)px.Length);
        px.CopyTo(new Span<byte>(data, px.Length));
        var img = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(&img);
        return img;
    }

    /// <summary>
    /// Before the first frame: compiles the picture shader and makes a first draw of each kind
    /// the frame makes (shapes, glyphs, pictures, rounded pictures, all clipped) on the back
    /// buffer, then clears it. A software GL compiles the code of each such kind the first
    /// time it is drawn, so this moves that work ahead of the first frame, while the scene is built.
    /// </summary>
    public void Prepare()
    {
        MaskReady();
        var odd = Upload(Mipmapped(6, 10, new byte[6 * 10 * 4]));
        try
        {
            var xf = new Xf { sx = 4, sy = 4, k = 1, cos = 1 };
            Raylib.BeginScissorMode(0, 0, 8, 8);
            Quad(_disc, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            Quad(_shadow, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            Quad(odd, new Rectangle(0, 0, 6, 10), xf, 0, 0, 2, 2, RlColor.White);
            foreach (var face in new[] { _fonts.Face(false), _fonts.Face(true) })
            {
                var atlas = face.For(FontFace.Sizes[0]);
                Quad(atlas.font.Texture, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            }
            TexturedRect(_disc, new Rectangle(0, 0, 8, 8), xf, 0, 0, 4, 4, 1, RlColor.White);
            TexturedRect(odd, new Rectangle(0, 0, 6, 10), xf, 0, 0, 4, 4, 1, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.ClearBackground(Bars);
            Rlgl.DrawRenderBatchActive();
        }
        finally { Raylib.UnloadTexture(odd); }
    }

    /// <summary>The rounded-corner mask for pictures, compiled the first time one is drawn.</summary>
    private bool MaskReady()
    {
        if (_maskTried) return _maskReady;
        _maskTried = true;
        _roundMask = Raylib.LoadShaderFromMemory((string?)null, RoundMaskShader);
        _maskReady = _roundMask.Id != 0 && _roundMask.Id != Rlgl.GetShaderIdDefault();
        if (_maskReady)
        {
            _locUv = Raylib.GetShaderLocation(_roundMask, "uvRect");
            _locShape = Raylib.GetShaderLocation(_roundMask, "shape");
        }
        else Debug.LogWarning("rounded picture corners are not available (shader did not compile)");
        return _maskReady;
    }

    private const string RoundMaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform vec3 shape;
        out vec4 finalColor;
        void main()
        {
            vec2 t = (fragTexCoord - uvRect.xy) / max(uvRect.zw, vec2(1e-6));
            vec2 hs = shape.xy * 0.5;
            vec2 p = (t - 0.5) * shape.xy;
            vec2 q = abs(p) - (hs - shape.z);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.z;
            float cov = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * cov);
        }
        """;

    private static byte[] Pixels(int size, Func<int, int, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)(alpha(x, y) * 255 + 0.5f), 0, 255);
            }
        return px;
    }

    /// <summary>Uploads a picture with its levels, then frees it.</summary>
    private static Texture2D Upload(Raylib_cs.Image img)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A ring whose band is <paramref name="ratio"/> of its radius, as nine-patch corners.</summary>
    private Texture2D Ring(float ratio)
    {
        int key = Math.Clamp((int)MathF.Round(ratio * 32), 1, 32);
        if (_rings.TryGetValue(key, out var tex)) return tex;
        float R = RingSize / 2f, inner = R * (1 - key / 32f);
        tex = Upload(Mipmapped(RingSize, RingSize, Pixels(RingSize, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(R));
            return Math.Clamp(R - d + 0.5f, 0, 1) * (key >= 32 ? 1 : Math.Clamp(d - inner + 0.5f, 0, 1));
        })));
        _rings[key] = tex;
        return tex;
    }
}
