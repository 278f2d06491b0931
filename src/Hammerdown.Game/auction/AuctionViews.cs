using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>Shows what another view shows (a name and a picture), so one seat can appear in two places.</summary>
public class SeatMirror : Component
{
    public Text? sourceName;
    public Image? sourcePicture;
    public Text? label;
    public Image? picture;
    /// <summary>Shown while the seat has nobody in it.</summary>
    public GameObject? empty;
    public string emptyText = "Free seat";

    protected override void Update()
    {
        var n = sourceName?.text ?? "";
        if (label != null) label.text = n == "" ? emptyText : n;
        if (picture != null)
        {
            picture.sprite = sourcePicture?.sprite;
            picture.gameObject.SetActive(n != "" && picture.sprite != null);
        }
        empty?.SetActive(n == "");
    }
}

/// <summary>The car clock as a bar: full while getting ready, running down over the bidding window.</summary>
public class TradeClockBar : Component
{
    public Bar? bar;
    public Image? fill;
    public Color calm = Color.white, hurry = Color.red;

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null || bar == null) return;
        float s = d.trade_static_time, t = d.trade_time;
        float v = t > s + 3 ? 1f : Math.Clamp((t - 3) / s, 0f, 1f);
        bar.SetValue(v);
        if (fill != null) fill.color = t <= 6 && t > 3 ? hurry : calm;
    }
}

/// <summary>Steps the class list one panel to the left or right, landing on whole panels.</summary>
public class ClassPager : Component
{
    public ScrollRect? scroll;
    public float pitch;
    /// <summary>The arrows: each shows only while there is a class that way.</summary>
    public GameObject? previous, next;

    protected override void Update()
    {
        if (scroll == null || pitch <= 0) return;
        previous?.SetActive(scroll.offsetX > pitch / 2);
        next?.SetActive(scroll.offsetX < scroll.MaxOffsetX - pitch / 2);
    }

    public void Step(int by)
    {
        if (scroll == null || pitch <= 0) return;
        float target = (MathF.Round(scroll.offsetX / pitch) + by) * pitch;
        scroll.ScrollBy(target - scroll.offsetX, 0);
    }

    public void Left() => Step(-1);
    public void Right() => Step(1);
}

/// <summary>Keeps a picture showing the player's own picture (the rank icon or the photo).</summary>
public class OwnPicture : Component
{
    public Image? target;

    protected override void Update()
    {
        var src = LocalDataBase.instance?.playerPicture;
        if (target != null && src != null) target.sprite = src.sprite;
    }
}

/// <summary>Keeps a text showing the player's company name.</summary>
public class OwnName : Component
{
    public Text? target;

    protected override void Update()
    {
        if (target != null) target.text = RoomRecord.Shown(RoomRecord.OwnName()) + " (you)";
    }
}

/// <summary>Hides its parent as soon as its own object is hidden, so a window that closes itself takes its backdrop along.</summary>
public class HideParentWhenHidden : Component
{
    protected override void OnDisable()
    {
        if (gameObject.parent != null && gameObject.parent.activeSelf) gameObject.parent.SetActive(false);
    }
}

/// <summary>Keeps its object a little below the lowest of the shown objects above it.</summary>
public class PlaceBelow : Component
{
    public GameObject[] above = Array.Empty<GameObject>();
    public float gap = 50;

    protected override void Update()
    {
        float bottom = float.PositiveInfinity;
        foreach (var o in above)
            if (o != null && o.activeInHierarchy) bottom = Math.Min(bottom, o.rect.WorldBounds.Item2);
        if (float.IsPositiveInfinity(bottom)) return;
        rect.y += bottom - gap - rect.height / 2 - rect.WorldCentre.Y;
    }
}

/// <summary>Shows its object exactly while another one is hidden (a hint in the place of a value).</summary>
public class ShowWhileHidden : Component
{
    public GameObject? other;
    public GameObject? target;

    protected override void Update()
    {
        if (other != null && target != null) target.SetActive(!other.activeSelf);
    }
}
