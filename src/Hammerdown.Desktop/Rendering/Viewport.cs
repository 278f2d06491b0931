using System.Numerics;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// Where the 1080 x 1920 design space sits in a target of some pixel size: scaled
/// uniformly to fit and centred, with bars on the two spare sides.
/// Design coordinates have their origin at the screen centre and y up; target
/// pixels have theirs at the top-left corner and y down.
/// </summary>
public readonly struct Viewport
{
    public const float DesignWidth = Hammerdown.Platform.Ui.DesignSpace.Width, DesignHeight = Hammerdown.Platform.Ui.DesignSpace.Height;

    public readonly float scale, offsetX, offsetY;
    public readonly int targetWidth, targetHeight;

    public Viewport(float scale, float offsetX, float offsetY, int targetWidth, int targetHeight)
    {
        this.scale = scale; this.offsetX = offsetX; this.offsetY = offsetY;
        this.targetWidth = targetWidth; this.targetHeight = targetHeight;
    }

    /// <summary>The letterboxed fit of the design space into a target.</summary>
    public static Viewport Fit(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        float s = Math.Min(width / DesignWidth, height / DesignHeight);
        return new Viewport(s, (width - DesignWidth * s) / 2f, (height - DesignHeight * s) / 2f, width, height);
    }

    public Vector2 ToScreen(float x, float y) => new(offsetX + (x + DesignWidth / 2) * scale, offsetY + (DesignHeight / 2 - y) * scale);

    public Vector2 ToDesign(float px, float py) => new((px - offsetX) / scale - DesignWidth / 2, DesignHeight / 2 - (py - offsetY) / scale);

    /// <summary>The design area in target pixels (left, top, width, height), rounded outwards.</summary>
    public (int x, int y, int w, int h) DesignArea
    {
        get
        {
            int x0 = (int)MathF.Floor(offsetX), y0 = (int)MathF.Floor(offsetY);
            int x1 = (int)MathF.Ceiling(offsetX + DesignWidth * scale), y1 = (int)MathF.Ceiling(offsetY + DesignHeight * scale);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    public bool Contains(float px, float py)
        => px >= offsetX && px <= offsetX + DesignWidth * scale && py >= offsetY && py <= offsetY + DesignHeight * scale;
}
