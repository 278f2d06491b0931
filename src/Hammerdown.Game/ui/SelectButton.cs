using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

/// <summary>A navigation control: shows the pages with its number and hides the others.</summary>
public class SelectButton : Component, IPointerClickHandler
{
    public Button? btn;
    public int number_button;
    public readonly Notifier OnClick = new();

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.Subscribe(Click);
    }

    // Objects that are not buttons take the press themselves.
    public void OnPointerClick()
    {
        if (btn == null) Click();
    }

    public void Click()
    {
        OnClick.Notify();
        SelectById(number_button);
    }

    public static void SelectById(int id)
    {
        foreach (var page in FindObjectsOfType<MenuPage>(true))
            page.gameObject.SetActive(page.id == id);
        if (LocalDataBase.instance != null) LocalDataBase.instance.BID_play = false;
    }
}
