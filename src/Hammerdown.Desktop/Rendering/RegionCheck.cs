using Hammerdown.Platform.Engine;
using Raylib_cs;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// For tests: after each frame drawn again in regions only, the whole frame is drawn once more
/// apart and the two pictures compared; a difference is logged as "region check: ..." with the
/// frame and the regions. On when HAMMERDOWN_CHECK_REGIONS=1.
/// </summary>
internal sealed unsafe class RegionCheck : IDisposable
{
    private readonly Renderer _renderer;
    private RenderTexture2D _whole;
    private int _compared, _differing;

    public RegionCheck(Renderer renderer) { _renderer = renderer; }

    public static bool Wanted() => Environment.GetEnvironmentVariable("HAMMERDOWN_CHECK_REGIONS") == "1";

    public void Compare(RenderTexture2D drawn, Scene scene, Viewport vp, IReadOnlyList<PixelRect> regions, int frame)
    {
        if (_whole.Id == 0 || _whole.Texture.Width != drawn.Texture.Width || _whole.Texture.Height != drawn.Texture.Height)
        {
            if (_whole.Id != 0) Raylib.UnloadRenderTexture(_whole);
            _whole = Raylib.LoadRenderTexture(drawn.Texture.Width, drawn.Texture.Height);
        }
        Raylib.BeginTextureMode(_whole);
        _renderer.Draw(scene, vp, null);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        var a = Raylib.LoadImageFromTexture(drawn.Texture);
        var b = Raylib.LoadImageFromTexture(_whole.Texture);
        try
        {
            int n = a.Width * a.Height * 4, diff = 0;
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            // Blending order is the same in both, so colours agree to rounding.
            for (int i = 0; i < n; i += 4)
                if (Math.Abs(pa[i] - pb[i]) > 3 || Math.Abs(pa[i + 1] - pb[i + 1]) > 3 || Math.Abs(pa[i + 2] - pb[i + 2]) > 3) diff++;
            _compared++;
            if (diff > 0 && _differing++ < 5)
                Debug.LogWarning($"region check: frame {frame} differs from the whole frame in {diff} pixels (regions {string.Join(", ", regions)})");
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    public void Dispose()
    {
        if (_whole.Id != 0) Raylib.UnloadRenderTexture(_whole);
        Debug.Log($"region check: {_compared} frames drawn in regions compared, {_differing} differing");
    }
}
