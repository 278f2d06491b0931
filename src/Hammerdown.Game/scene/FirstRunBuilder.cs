using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Scene;

/// <summary>The first-run hint: the game's road in four steps, once, right after the first sign-in.</summary>
public static class FirstRunBuilder
{
    public const float CardWidth = 920, CardHeight = 1060;

    public static readonly string[] Steps =
    {
        "Win a car at an auction, or buy one in the shop.",
        "Inspect and repair it in the garage.",
        "Put it on a selling lot, or rent it out.",
        "Settle the sale in the report and climb the ranks.",
    };

    public static void Build(SceneRefs refs, GameObject? signIn)
    {
        // A coach mark rather than a dialog: it takes no press itself (the game under it goes on
        // working), and the player's first press anywhere puts it away.
        var root = Node(refs.panels, "FirstRun", DesignSpace.Width, DesignSpace.Height);
        Scrim(root, "Scrim").raycastTarget = false;
        var cardImg = Card(root, "Card", CardWidth, CardHeight);
        cardImg.raycastTarget = false;
        var card = cardImg.gameObject;
        float w = CardWidth - 2 * Theme.Pad - 24;
        Label(card, "Title", Words.FirstRunTitle, Theme.TitleText, w, 90).At(0, CardHeight / 2 - 100);
        float y = CardHeight / 2 - 230;
        for (int i = 0; i < Steps.Length; i++, y -= 170)
        {
            var row = Node(card, "Step" + (i + 1), w, 150).At(0, y);
            var number = Panel(row, "Number", 90, 90, new PanelStyle(Theme.Primary, radius: 45)).At(-w / 2 + 45, 0);
            number.raycastTarget = false;
            Label(number.gameObject, "Label", Words.Count(i + 1), Theme.HeadingText.In(Theme.OnPrimary), 80, 80);
            Label(row, "Text", Steps[i], Theme.BodyText.Left, w - 140, 140).At(60, 0);
        }
        var go = Button(card, "Go", "Let's go", w, 120, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -CardHeight / 2 + 110);

        var hint = refs.system.AddComponent<FirstRunHint>();
        hint.panel = root;
        hint.signIn = signIn;
        go.onClick.Subscribe(hint.Dismiss);
        root.SetActive(false);
    }
}

/// <summary>
/// Shows the first-run hint when the first sign-in of this data folder ends (the sign-in
/// screen was shown and is gone), until the player's next press; once shown it is not shown again.
/// </summary>
public class FirstRunHint : Component
{
    public const string Key = "FirstRunHintShown";

    public GameObject? panel;
    public GameObject? signIn;
    private bool _sawSignIn, _showing;
    private int _presses;

    protected override void Update()
    {
        if (_showing)
        {
            if (panel == null || !panel.activeSelf || UiInput.presses != _presses) Dismiss();
            return;
        }
        if (panel == null || signIn == null || KeyValueStore.GetInt(Key, 0) != 0) { enabled = false; return; }
        if (signIn.activeInHierarchy) { _sawSignIn = true; return; }
        if (!_sawSignIn) return;
        KeyValueStore.SetInt(Key, 1);
        panel.SetActive(true);
        _showing = true;
        _presses = UiInput.presses;
    }

    public void Dismiss()
    {
        if (panel != null) panel.SetActive(false);
        _showing = false;
        enabled = false;
    }
}
