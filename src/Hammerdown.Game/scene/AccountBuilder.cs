/*
 * Lays out two cards on the settings page, one for the player's company with a row of buttons and
 * one for the sign-in log. Build creates and connects the parts; after that AccountView keeps the
 * name current from PlayerInfo, and the log's text belongs to refs.logining. Either the links or
 * the sign-in object may be missing from refs, and the cards are then built without them.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Scene;

/// <summary>The settings page's account part: the company, the review prompt, the links and the sign-in log.</summary>
public static class AccountBuilder
{
    public static void Build(SceneRefs refs, GameObject page)
    {
        float w = DesignSpace.Width - 2 * Theme.Pad;
        var card = Card(page, "Account", w, 300).gameObject;
        card.Top(730);
        float iw = w - 80;
        Label(card, "Caption", "Your company", Theme.CaptionText.In(Theme.InkSoft).Left, iw, 46).At(0, 105);
        var name = Label(card, "Name", "", Theme.HeadingText.Left, iw, 66).At(0, 50);
        name.richText = false;
        var view = card.AddComponent<AccountView>();
        view.companyName = name;

        // One row of buttons: the review prompt, then the links from the content.
        var links = refs.rewards?.links ?? new List<(string title, string url)>();
        // One review button plus at most two links, so count is 1 to 3; with two links each button
        // is (iw - 2 * Gap) / 3 wide.
        int count = 1 + Math.Min(2, links.Count);
        float bw = (iw - (count - 1) * Theme.Gap) / count;
        float x = -iw / 2 + bw / 2;
        var review = card.AddComponent<MyReviewManager>();
        Button(card, "Rate", "Rate the game", bw, 110, ButtonStyle.Primary, textSize: Theme.Body).At(x, -70).onClick.Subscribe(review.ShowTheReview);
        var opener = card.AddComponent<OpenURL>();
        for (int i = 0; i < count - 1; i++)
        {
            x += bw + Theme.Gap;
            // Copied for each turn of the loop: a handler that read links[i] itself would see the
            // final i when clicked.
            var url = links[i].url;
            Button(card, "Link" + i, links[i].title, bw, 110, ButtonStyle.Secondary, textSize: Theme.Body).At(x, -70).onClick.Subscribe(() => opener.Open(url));
        }

        var log = Card(page, "SignInLog", w, 290).gameObject;
        log.Top(1056);
        Label(log, "Caption", "Sign-in log", Theme.CaptionText.In(Theme.InkSoft).Left.Bold, iw, 44).At(0, 110);
        var text = Label(log, "Text", "", Theme.TinyText.In(Theme.InkSoft).Aligned(TextAnchor.UpperLeft), iw, 210).At(0, -25);
        text.richText = false;
        text.bestFit = true;
        if (refs.logining != null)
        {
            refs.logining.debugText = text;
            refs.logining.debugTextLines = 6; // as many as the box shows at the smallest text size
        }
    }
}

/// <summary>Shows the saved company name each time the settings page is shown.</summary>
public class AccountView : Component
{
    public Text? companyName;

    /// <summary>
    /// Only a change of the name triggers this; a new sign-in method shows at the next refresh.
    /// </summary>
    protected override void Start() => PlayerInfo.companyName.onSet.Subscribe(Refresh);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (companyName == null) return;
        var n = PlayerInfo.companyName.value;
        var method = PlayerInfo.signInMethod.value;
        // A guest named "Acme" reads "Acme (guest)"; without a name the suffix is left out too.
        companyName.text = string.IsNullOrEmpty(n) ? "Not named yet" : n + (method == "guest" ? " (guest)" : "");
    }
}
