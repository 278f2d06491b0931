using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>The scene drawn once more into an off-screen picture saved as PNG.</summary>
internal sealed unsafe partial class Renderer
{
    /// <summary>Draws the scene once more into an off-screen picture and saves it as PNG.</summary>
    /// <param name="scale">Its size against the design space: 1 is 1080 x 1920, 0.5 the window's 540 x 960.</param>
    /// <param name="settle">Finishes pictures and font sizes that the first pass asked for.</param>
    public bool SavePicture(Scene scene, string path, float scale = 1, Action? settle = null)
    {
        int pw = Math.Max(1, (int)MathF.Round(DesignSpace.Width * scale)), ph = Math.Max(1, (int)MathF.Round(DesignSpace.Height * scale));
        var rt = Raylib.LoadRenderTexture(pw, ph);
        if (rt.Id == 0) { Console.Error.WriteLine("screenshot: no off-screen target could be made"); return false; }
        try
        {
            // Drawn at the picture's own size, so text is rasterised as a window of that size shows it.
            var vp = Viewport.Fit(pw, ph);
            for (int pass = 0; pass < 2; pass++)
            {
                // The first pass asks for the textures and font sizes of the design size; the second draws with them.
                Raylib.BeginTextureMode(rt);
                Draw(scene, vp);
                Raylib.EndTextureMode();
                if (pass == 0) settle?.Invoke();
            }
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            // Off-screen targets come out upside down; the alpha channel means nothing in a screenshot.
            Raylib.ImageFlipVertical(&img);
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            var type = ".png\0"u8.ToArray();
            byte* data;
            fixed (byte* t = type) data = Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
            Raylib.UnloadImage(img);
            if (data == null || size <= 0) { Console.Error.WriteLine("screenshot: the picture could not be encoded"); return false; }
            var bytes = new byte[size];
            new ReadOnlySpan<byte>(data, size).CopyTo(bytes);
            Raylib.MemFree(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screenshot: {path} could not be written: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }
}
