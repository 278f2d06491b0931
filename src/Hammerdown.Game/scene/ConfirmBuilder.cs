/*
 * Builds one hidden dialog under refs.panels and hands its changing parts (question, amount and
 * buttons) to ConfirmDialog, so a single window can serve different questions. The same two
 * buttons also go to Modal as its submit and cancel actions.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The confirmation asked before every diamond spend and level upgrade: one look for all of them.</summary>
public static class ConfirmBuilder
{
    public const float CardWidth = 900, CardHeight = 640;

    public static void Build(SceneRefs refs)
    {
        var root = Modal(refs.panels, "Confirm", CardWidth, CardHeight, out var card);
        var dialog = root.AddComponent<ConfirmDialog>();
        float w = CardWidth - 2 * 60;
        dialog.title = Label(card, "Question", "", Theme.HeadingText, w, 170).At(0, 170);
        dialog.title.wrap = true;
        var pill = Panel(card, "Price", w, 120, new PanelStyle(Theme.CardAlt, 60)).At(0, 10);
        pill.raycastTarget = false;
        dialog.amount = Label(pill.gameObject, "Amount", "", Theme.TitleText.In(Theme.Primary), w - 40, 100);
        // The two buttons and the Gap between them fill w, which is 900 - 120 = 780, exactly.
        float bw = (w - Theme.Gap) / 2;
        dialog.cancel = Button(card, "Cancel", "Cancel", bw, 130, ButtonStyle.Secondary, textSize: Theme.Heading).At(-bw / 2 - Theme.Gap / 2, -190);
        dialog.cancel.shortcut = KeyCode.Escape;
        dialog.yes = Button(card, "Yes", "Pay", bw, 130, ButtonStyle.Success, textSize: Theme.Heading).At(bw / 2 + Theme.Gap / 2, -190);
        dialog.yes.shortcut = KeyCode.Enter;
        // Looks up the child that the button helper names "Label", so that the dialog can reach
        // the wording; this line depends on that name.
        dialog.yesLabel = dialog.yes.gameObject.Part("Label").Part<Text>();
        var modal = root.AddComponent<Modal>();
        modal.submit = dialog.yes;
        modal.cancel = dialog.cancel;
        root.SetActive(false);
    }
}
