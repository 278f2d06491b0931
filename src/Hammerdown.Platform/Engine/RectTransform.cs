using System.Numerics;

namespace Hammerdown.Platform.Engine;

/// <summary>
/// The rectangle of an object. (x, y) is where the pivot sits, measured from the
/// parent's centre, y up. Rotation is in degrees about the axis facing the viewer,
/// counter-clockwise positive.
/// </summary>
public sealed class RectTransform
{
    public readonly GameObject gameObject;
    public float x, y;
    public float width = 100, height = 100;
    public float pivotX = 0.5f, pivotY = 0.5f;
    public float rotation;
    public float scale = 1f;

    internal RectTransform(GameObject owner) { gameObject = owner; }

    public Vector2 localPosition
    {
        get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public Vector2 sizeDelta
    {
        get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    public void Set(float x, float y, float w, float h)
    {
        this.x = x; this.y = y; width = w; height = h;
    }

    /// <summary>
    /// Places this rectangle so its top edge lies <paramref name="top"/> below its parent's
    /// top edge (the way a screen is described: from the top down).
    /// </summary>
    public void PlaceTop(float top) => y = (gameObject.parent?.rect.height ?? 0) / 2 - top - height / 2;

    /// <summary>Local offset of this rectangle's centre from its pivot.</summary>
    public Vector2 CentreOffset => new((0.5f - pivotX) * width, (0.5f - pivotY) * height);

    /// <summary>World transform of this object's own frame: origin at the pivot.</summary>
    public void GetWorld(out Vector2 pivotWorld, out float worldRotation, out float worldScale)
    {
        var p = gameObject.parent;
        if (p == null)
        {
            pivotWorld = new Vector2(x, y);
            worldRotation = rotation;
            worldScale = scale;
            return;
        }
        p.rect.GetWorld(out var pp, out var pr, out var ps);
        // The parent's centre is the origin of this object's local position.
        var parentCentre = pp + Rotate(p.rect.CentreOffset * ps, pr);
        pivotWorld = parentCentre + Rotate(new Vector2(x, y) * ps, pr);
        worldRotation = pr + rotation;
        worldScale = ps * scale;
    }

    /// <summary>Centre of the rectangle in world (design) units, y up, origin at the screen centre.</summary>
    public Vector2 WorldCentre
    {
        get
        {
            GetWorld(out var pw, out var r, out var s);
            return pw + Rotate(CentreOffset * s, r);
        }
    }

    /// <summary>Axis-aligned world bounds, ignoring rotation: (left, bottom, right, top).</summary>
    public (float l, float b, float r, float t) WorldBounds
    {
        get
        {
            GetWorld(out _, out _, out var s);
            var c = WorldCentre;
            float hw = width * s / 2, hh = height * s / 2;
            return (c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
        }
    }

    public float worldX
    {
        get { GetWorld(out var pw, out _, out _); return pw.X; }
        set { GetWorld(out var pw, out _, out var s); x += (value - pw.X) / (s == 0 ? 1 : s); }
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float rad = degrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
