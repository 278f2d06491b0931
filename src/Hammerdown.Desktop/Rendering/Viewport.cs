using System.Numerics;

using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// Where the 1080 x 1920 design space sits in a target of some pixel size: scaled
/// uniformly to fit and centred, with bars on the two spare sides.
/// Design coordinates have their origin at the screen centre and y up; target
/// pixels have theirs at the top-left corner and y down.
/// </summary>
public readonly struct Viewport
{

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
        float s = Math.Min(width / DesignSpace.Width, height / DesignSpace.Height);
        return new Viewport(s, (width - DesignSpace.Width * s) / 2f, (height - DesignSpace.Height * s) / 2f, width, height);
    }

    public Vector2 ToScreen(float x, float y) => new(offsetX + (x + DesignSpace.Width / 2) * scale, offsetY + (DesignSpace.Height / 2 - y) * scale);

    public Vector2 ToDesign(float px, float py) => new((px - offsetX) / scale - DesignSpace.Width / 2, DesignSpace.Height / 2 - (py - offsetY) / scale);

    /// <summary>The design area in target pixels (left, top, width, height), rounded outwards.</summary>
    public (int x, int y, int w, int h) DesignArea
    {
        get
        {
            int x0 = (int)MathF.Floor(offsetX), y0 = (int)MathF.Floor(offsetY);
            int x1 = (int)MathF.Ceiling(offsetX + DesignSpace.Width * scale), y1 = (int)MathF.Ceiling(offsetY + DesignSpace.Height * scale);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    public bool Contains(float px, float py)
        => px >= offsetX && px <= offsetX + DesignSpace.Width * scale && py >= offsetY && py <= offsetY + DesignSpace.Height * scale;
}
