/*
 * Polls the page's active state on each update and repaints the icon, label and highlight only
 * when it has changed.
 */
namespace Hammerdown.Game.Scene;

/// <summary>Colours a navigation button by whether its page is the one shown.</summary>
public class NavButtonView : Component
{
    public GameObject? page;
    public Image? icon;
    public Text? label;
    public Image? highlight;
    /// <summary>
    /// Starts at -1, which matches neither 0 nor 1, so the first update with a page always paints.
    /// </summary>
    private int _last = -1;

    protected override void Update()
    {
        if (page == null) return;
        int on = page.activeSelf ? 1 : 0;
        if (on == _last) return;
        _last = on;
        var c = on == 1 ? Theme.NavActive : Theme.NavIdle;
        if (icon != null) icon.color = c;
        if (label != null) label.color = c;
        highlight?.gameObject.SetActive(on == 1);
    }
}
