namespace Hammerdown.Platform.Ui;

/// <summary>The portrait screen every layout is drawn in; the window scales it to fit.</summary>
public static class DesignSpace
{
    public const float Width = 1080, Height = 1920;
}
