namespace Hammerdown.Game.Scene;

/// <summary>Colours a navigation button by whether its page is the one shown.</summary>
public class NavButtonView : Component
{
    public GameObject page;
    public Image icon;
    public Text label;
    public Image highlight;
    private int _last = -1;

    protected override void Update()
    {
        int on = page.activeSelf ? 1 : 0;
        if (on == _last) return;
        _last = on;
        var c = on == 1 ? Theme.NavActive : Theme.NavIdle;
        icon.color = c;
        label.color = c;
        highlight.gameObject.SetActive(on == 1);
    }
}
