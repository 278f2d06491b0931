using System.Collections;
using Hammerdown.Game.Auction;
using static Hammerdown.Autoplay.AutoplayDriver;

namespace Hammerdown.Autoplay;

/// <summary>Getting around the auctions page as a player does.</summary>
public static class AuctionRoutines
{
    /// <summary>Pages the class list with its arrows until the class's panel is the one in view.</summary>
    public static IEnumerator ShowClass(AutoplayDriver d, AuctionSession panel)
    {
        var pager = Component.FindObjectOfType<ClassPager>();
        if (pager == null || panel == null) { d.ok = panel != null; yield break; }
        for (int i = 0; i < 12; i++)
        {
            float x = panel.rect.worldX;
            if (Math.Abs(x) < pager.pitch / 2) { d.ok = true; yield break; }
            var arrow = pager.gameObject.Find(x > 0 ? "Next" : "Previous")?.GetComponent<Button>();
            yield return d.Press(x > 0 ? "next class" : "previous class", () => arrow);
            if (!d.ok) yield break;
            yield return null;
        }
        d.ok = Math.Abs(panel.rect.worldX) < pager.pitch / 2;
        if (!d.ok) Say("gave up on finding the " + panel.ClassName + " panel");
    }
}
