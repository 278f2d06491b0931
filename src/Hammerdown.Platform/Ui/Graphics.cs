using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>Something the renderer draws for its object.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and blocks what lies below).</summary>
    public bool raycastTarget = true;
    internal override bool HasUpdate => false;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain (rounded) rectangle, optionally partly filled.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = fill from the left/bottom/top, as the method says.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public float cornerRadius;
    /// <summary>Soft drop shadow under cards.</summary>
    public bool shadow;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect = true;
}

/// <summary>A picture filling its rectangle.</summary>
public class RawImage : Graphic
{
    public Sprite? texture;
    public float cornerRadius;
}

/// <summary>Text with optional rich-text colour tags.</summary>
public class Text : Graphic
{
    private string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool wrap = true;
    public bool richText = true;
    /// <summary>Shrink the size until the text fits its rectangle.</summary>
    public bool bestFit = true;
    public Text() { color = Color.black; raycastTarget = false; }
}

/// <summary>A highlight drawn around the object's graphic.</summary>
public class Outline : Component
{
    public Color effectColor = new(1f, 0.8f, 0.1f, 1f);
    public float effectDistance = 6f;
    internal override bool HasUpdate => false;
}
