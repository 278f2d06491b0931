/*
 * Builds the picture of a playing video ad under the given root and returns an AdOverlayView
 * holding the parts that change while it runs. No timing or click handling is set up here: title
 * and countdown start empty, the bar starts at zero, and the view receives them to drive.
 */
using Hammerdown.Platform.Services.Ads;
using static Hammerdown.Game.Scene.UiBuild;

namespace Hammerdown.Game.Scene;

/// <summary>The full-screen "video" of the local ad service: title, picture, countdown, progress and close.</summary>
public static class AdOverlayBuilder
{
    public static AdOverlayView Build(GameObject adsRoot)
    {
        var root = Panel(adsRoot, "AdOverlay", DesignSpace.Width, DesignSpace.Height, new PanelStyle(Theme.AdBackdrop, radius: 0)).gameObject;
        // Icon is given only a width, so the height is set after it; with the aspect released, the
        // picture fills the whole 920 by 1240 box.
        var video = Icon(root, "Video", "ad/video", 920).At(0, 120);
        video.rect.height = 1240;
        video.cornerRadius = Theme.RadiusCard;
        video.preserveAspect = false;
        video.raycastTarget = true;

        // Left of the close control, so a long title never runs under it.
        var title = Label(root, "Title", "", Theme.HeadingText.In(Theme.OnPrimary).Left, 780, 110).At(-70, 850);
        var countdown = Label(root, "Countdown", "", Theme.HeadingText.In(Theme.Track).Regular, 960, 90).At(0, -620);

        var track = Panel(root, "Track", 920, 18, new PanelStyle(Theme.OnPrimary.WithAlpha(0.18f), radius: 9)).At(0, -700);
        var fill = Panel(track.gameObject, "Fill", 920, 18, new PanelStyle(Theme.Accent, radius: 9));
        // Progress is shown by fillAmount, from 0 to 1, while the bar's own width stays 920.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;

        var close = Panel(root, "Close", 130, 130, new PanelStyle(Theme.OnPrimary.WithAlpha(0.16f), radius: Theme.RadiusPill)).At(420, 850);
        var button = close.gameObject.AddComponent<Button>();
        button.targetGraphic = close;
        var closeLabel = Label(close.gameObject, "Label", "X", Theme.TitleText.In(Theme.OnPrimary), 130, 130);
        return new AdOverlayView(root, title, countdown, fill, button, closeLabel);
    }
}
