using Hammerdown.Game.Account;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Scene;

/// <summary>
/// Switches the company panel between the sign-in choices and the name prompt, and
/// turns the prompt's hint red while the typed name is refused.
/// </summary>
public class SignInScreen : Component
{
    public const string HintText = "Up to 32 characters. Not allowed: . # $ [ ] / and a name of only spaces.";

    public GameObject? choices, prompt, back;
    public Text? hint;
    public InputField? field;
    private string? _last, _lastTaken;

    /// <summary>A player already signed in with an account but without a usable name goes straight to the prompt.</summary>
    protected override void OnEnable()
    {
        var method = PlayerInfo.signInMethod.value;
        if (!string.IsNullOrEmpty(method) && method != "guest") ShowPrompt();
        if (back != null) back.SetActive(string.IsNullOrEmpty(method) || method == "guest" || SignIn.offeringOtherSignIn);
    }

    public void ShowChoices()
    {
        choices?.SetActive(true);
        prompt?.SetActive(false);
    }

    public void ShowPrompt()
    {
        choices?.SetActive(false);
        prompt?.SetActive(true);
        if (field != null) UiInput.Focus(field);
    }

    protected override void Update()
    {
        var text = field?.text ?? "";
        var taken = SignIn.instance?.takenName;
        if (text == _last && taken == _lastTaken) return;
        _last = text;
        _lastTaken = taken;
        // A name filled in for the player (an account's display name the boards refuse) is shown for editing.
        if (text.Length > 0 && choices != null && choices.activeSelf) ShowPrompt();
        if (hint == null) return;
        // A name another player registered first is refused in so many words.
        bool isTaken = text.Length > 0 && text == taken;
        bool refused = isTaken || (text.Length > 0 && !SignIn.IsAcceptableName(text));
        hint.color = refused ? Theme.Danger : Theme.InkSoft;
        hint.text = isTaken ? SignIn.TakenText : SignIn.UndrawableText(text) ?? HintText;
    }
}
