namespace Hammerdown.Game.Ui;

/// <summary>
/// The one dialog that asks before diamonds or money go on something that cannot be undone:
/// what is bought, and its price. Enter (or Yes) pays, Escape (or Cancel) leaves everything as it was.
/// </summary>
public class ConfirmDialog : Component
{
    public Text? title;
    public Text? amount;
    public Text? yesLabel;
    public Button? yes;
    public Button? cancel;
    private Action? _onYes;

    /// <summary>The question now on screen, or null.</summary>
    public static string? Asking { get; private set; }

    public static bool IsOpen => Find() is { } d && d.gameObject.activeInHierarchy;

    private static ConfirmDialog? Find() => FindObjectOfType<ConfirmDialog>(true);

    /// <summary>Asks; <paramref name="onYes"/> runs only when the player confirms. Without a dialog in the scene nothing is spent.</summary>
    public static void Ask(string question, string price, string yesText, Action onYes)
    {
        var d = Find();
        if (d == null)
        {
            Debug.LogWarning("No confirmation dialog in the scene: \"" + question + "\" was not asked, nothing was spent");
            return;
        }
        d._onYes = onYes;
        Asking = question;
        if (d.title != null) d.title.text = question;
        if (d.amount != null) d.amount.text = price;
        if (d.yesLabel != null) d.yesLabel.text = yesText;
        d.gameObject.SetActive(true);
        d.gameObject.SetAsLastSibling();
    }

    /// <summary>Asks before a diamond spend.</summary>
    public static void AskDiamonds(string question, long diamonds, string yesText, Action onYes)
        => Ask(question, diamonds.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + (diamonds == 1 ? " diamond" : " diamonds"), yesText, onYes);

    /// <summary>Asks before money goes on a level.</summary>
    public static void AskMoney(string question, long money, string yesText, Action onYes)
        => Ask(question, money.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + "$", yesText, onYes);

    public void Confirm()
    {
        var action = _onYes;
        Close();
        try { action?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Close()
    {
        _onYes = null;
        Asking = null;
        gameObject.SetActive(false);
    }

    protected override void Awake()
    {
        yes?.onClick.Subscribe(Confirm);
        cancel?.onClick.Subscribe(Close);
    }
}
