using System.Collections;
using Hammerdown.Game.Account;
using Hammerdown.Game.Rewards;

namespace Hammerdown.Autoplay;

/// <summary>What a new player does first: name a company (or see a returning one in), and take a welcome-back reward.</summary>
public static class SignInRoutines
{
    /// <summary>
    /// The name typed when none was given: each process its own, since the name is the key of
    /// the board entry and two processes under one name would add into one entry.
    /// </summary>
    public static readonly string Company = "Autoplay Motors " + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();

    public static IEnumerator SignIn(AutoplayDriver d)
    {
        d.ok = true;
        // The sign-in component decides in its first frame whether to ask.
        yield return null;
        var login = Hammerdown.Game.Account.SignIn.instance;
        var panel = login?.CompanyPanel;
        if (login != null && panel != null && panel.activeInHierarchy)
        {
            var choices = panel.Find("Choices");
            if (choices != null && choices.activeInHierarchy)
            {
                yield return d.Shot("signin");
                yield return d.Press("start a new company", () => AutoplayDriver.ChildButton(choices, "NewCompany"));
                if (!d.ok) yield break;
            }
            if (login.nameField != null && string.IsNullOrEmpty(login.nameField.text))
            {
                UiInput.Focus(login.nameField);
                foreach (var c in Company) UiInput.TypeChar(c);
                UiInput.Focus(null);
                AutoplayDriver.Say("typed the company name " + Company);
            }
            yield return d.WaitFor("the done control", () => login.doneButton != null && login.doneButton.activeInHierarchy, 5f);
            if (!d.ok) yield break;
            yield return d.Shot("prompt");
            yield return d.Press("open the company", () => login.doneButton?.GetComponent<Button>());
            if (!d.ok) yield break;
            yield return d.WaitFor("the sign-in", () => !panel.activeInHierarchy, 5f);
            if (!d.ok) yield break;
        }
        // The first sign-in is followed by the hint of the game's road.
        yield return null;
        var hint = Component.FindObjectOfType<Hammerdown.Game.Scene.FirstRunHint>()?.panel;
        if (hint != null && hint.activeInHierarchy)
            yield return d.Press("close the first-run hint", () => AutoplayDriver.ChildButton(hint, "Card/Go"));
        var welcome = Component.FindObjectOfType<WelcomeBack>();
        if (welcome != null)
            yield return d.Press("take the welcome-back reward", () => AutoplayDriver.ChildButton(welcome.gameObject, "Card/Take"));
    }
}
