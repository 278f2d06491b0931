/*
 * Lays a row of equal cells along the bottom edge of the canvas, one per entry of a table, and
 * gives each cell a button with a shortcut, a page selector, a click sound and a view that
 * recolours it. Build needs the canvas and db set in SceneRefs, and the pages already in pageById,
 * because it looks each page up while making its cell. It records the cells in navById, and Mark
 * reads that to hang a hidden dot on one of them, so Mark can only follow Build.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The bottom navigation: one button per page.</summary>
public static class NavBuilder
{
    private static readonly (int id, string label, string icon, KeyCode key)[] Items =
    {
        (MainScene.HomePageId, "Auctions", "icon/home", KeyCode.Alpha1),
        (MainScene.GaragePageId, "Garage", "icon/garage", KeyCode.Alpha2),
        (MainScene.SellingPageId, "Selling", "icon/sell", KeyCode.Alpha3),
        (MainScene.RentalPageId, "Rental", "icon/rent", KeyCode.Alpha4),
        (MainScene.RatingPageId, "Rating", "icon/rating", KeyCode.Alpha5),
        (MainScene.ShopPageId, "Shop", "icon/shop", KeyCode.Alpha6),
        (MainScene.SettingsPageId, "Settings", "icon/settings", KeyCode.Alpha7),
    };

    public static void Build(SceneRefs refs)
    {
        // The cell width comes from the number of entries, so adding an entry narrows the cells
        // and the row still fills the full width.
        float h = Theme.NavHeight, w = DesignSpace.Width / Items.Length;
        var nav = Panel(refs.canvas, "Nav", DesignSpace.Width, h, new PanelStyle(Theme.NavBar, radius: 0, shadow: true)).At(0, -DesignSpace.Height / 2 + h / 2);
        refs.db.allButtons = nav.gameObject;
        for (int i = 0; i < Items.Length; i++)
        {
            var (id, label, icon, key) = Items[i];
            // Positions count from the middle of the bar, and the half step gives a cell's centre.
            // With seven entries, i = 3 gives -W/2 + 3.5 * W/7 = 0, the exact middle.
            float x = -DesignSpace.Width / 2 + w * (i + 0.5f);
            var cell = Panel(nav.gameObject, label, w, h, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).At(x, 0);
            var btn = cell.gameObject.AddComponent<Button>();
            btn.shortcut = key;
            var hl = Panel(cell.gameObject, "Highlight", 118, 86, new PanelStyle(new Color(0.18f, 0.42f, 1f, 0.12f), radius: 43)).At(0, 26);
            hl.raycastTarget = false;
            var ic = Icon(cell.gameObject, "Icon", icon, 66, tint: Theme.NavIdle).At(0, 26);
            var lb = Label(cell.gameObject, "Label", label, Theme.TinyText.In(Theme.NavIdle).Bold, w - 6, 40).At(0, -52);
            var sel = cell.gameObject.AddComponent<SelectButton>();
            sel.number_button = id;
            var click = cell.gameObject.AddComponent<SoundButton>();
            click.clip = AudioClip.Get("click", 0.08f);
            sel.OnClick.Subscribe(click.PlaySound);
            refs.navById[id] = cell.gameObject;
            var view = cell.gameObject.AddComponent<NavButtonView>();
            // An id with no page yet leaves this null, and NavButtonView.Update then returns at
            // once, so the cell never follows a page.
            view.page = refs.pageById.TryGetValue(id, out var p) ? p : null;
            view.icon = ic;
            view.label = lb;
            view.highlight = hl;
        }
    }

    /// <summary>A red dot on a page's nav button: something waits there. Hidden until the page shows it.</summary>
    public static GameObject Mark(SceneRefs refs, int pageId)
    {
        // The indexer throws if the page has no nav button yet.
        var ring = Panel(refs.navById[pageId], "Mark", 40, 40, new PanelStyle(Color.white, radius: 20)).At(40, 62);
        ring.raycastTarget = false;
        Panel(ring.gameObject, "Dot", 30, 30, new PanelStyle(Theme.Danger, radius: 15)).raycastTarget = false;
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }
}
