/*
 * Holds the shared colours, text sizes, text styles, spacing and page frame that the scene
 * builders read. Static fields are initialised from top to bottom, and the text styles and
 * CardPanel copy colours declared above them. Moving a colour below a style that uses it would
 * give that style an empty colour.
 */
namespace Hammerdown.Game.Scene;

/// <summary>The one look of the game: palette, type scale, corners, spacing.</summary>
public static class Theme
{
    // Palette
    public static readonly Color Background = Color.Hex("#EEF2F8");
    public static readonly Color BackgroundDeep = Color.Hex("#DCE4F0");
    public static readonly Color Card = Color.Hex("#FFFFFF");
    public static readonly Color CardAlt = Color.Hex("#F5F7FB");
    public static readonly Color Primary = Color.Hex("#2F6BFF");
    public static readonly Color PrimaryDark = Color.Hex("#1D3F9E");
    public static readonly Color Accent = Color.Hex("#FFB020");
    // Fills and inks dark enough for white text on them, and for them on white, at 4.5:1.
    public static readonly Color Success = Color.Hex("#0B8043");
    public static readonly Color Danger = Color.Hex("#D0283E");
    /// <summary>
    /// The default colour of the text styles below; builders override it with In where the
    /// background is dark.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#1B2434");
    public static readonly Color InkSoft = Color.Hex("#5B6678");
    public static readonly Color InkFaint = Color.Hex("#646F82");
    public static readonly Color OnPrimary = Color.Hex("#FFFFFF");
    public static readonly Color TopBar = Color.Hex("#1F2A44");
    public static readonly Color TopBarPill = Color.Hex("#2C3A5C");
    public static readonly Color NavBar = Color.Hex("#FFFFFF");
    /// <summary>
    /// Has the same value as Primary but is written out separately, so a change to Primary does not
    /// reach it. NavIdle and InkFaint are paired in the same way.
    /// </summary>
    public static readonly Color NavActive = Color.Hex("#2F6BFF");
    public static readonly Color NavIdle = Color.Hex("#646F82");
    public static readonly Color Energy = Color.Hex("#FFC629");
    public static readonly Color Diamond = Color.Hex("#4FD1FF");
    /// <summary>
    /// A light green for the dark top bar; the shop's money icon, on an Accent button, uses Success
    /// instead.
    /// </summary>
    public static readonly Color Money = Color.Hex("#5BE39A");
    public static readonly Color Track = Color.Hex("#E3E8F0");
    /// <summary>
    /// An alpha of 0.72 lets 28 percent of what lies behind show through; AdBackdrop lets through 3
    /// percent.
    /// </summary>
    public static readonly Color Scrim = new(0.06f, 0.08f, 0.14f, 0.72f);
    public static readonly Color AdBackdrop = new(0.05f, 0.06f, 0.1f, 0.97f);

    // Type scale (design units)
    public const float Display = 76, Title = 58, Heading = 46, Body = 38, Caption = 30, Tiny = 24;

    // Text styles: the type scale in ink; titles and headings bold.
    public static readonly TextStyle DisplayText = new(Display, Ink, bold: true);
    public static readonly TextStyle TitleText = new(Title, Ink, bold: true);
    public static readonly TextStyle HeadingText = new(Heading, Ink, bold: true);
    public static readonly TextStyle BodyText = new(Body, Ink);
    public static readonly TextStyle CaptionText = new(Caption, Ink);
    public static readonly TextStyle TinyText = new(Tiny, Ink);
    /// <summary>Hints and captions beside the figures: small and soft.</summary>
    public static readonly TextStyle HintText = new(Caption, InkSoft);

    // Shape
    public const float RadiusCard = 36, RadiusButton = 30, RadiusPill = 999;
    public const float Gap = 24, Pad = 36;

    // Panel styles
    public static readonly PanelStyle CardPanel = new(Card, RadiusCard, shadow: true);

    // Frame
    public const float TopBarHeight = 250, NavHeight = 200;
    /// <summary>
    /// Measured from the screen's centre with y upwards, so the page runs from 250 below the top
    /// edge to 200 above the bottom edge.
    /// </summary>
    public const float PageTop = DesignSpace.Height / 2 - TopBarHeight;
    public const float PageBottom = -DesignSpace.Height / 2 + NavHeight;
    public const float PageHeight = PageTop - PageBottom;
    /// <summary>
    /// The top bar is 50 taller than the navigation bar, so the page's centre lies at -25 whatever
    /// the design height.
    /// </summary>
    public const float PageCentreY = (PageTop + PageBottom) / 2;
}
