using System.Globalization;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

/// <summary>A page of the menu, switched by its number.</summary>
public class MenuPage : Component
{
    public int id;
}

/// <summary>A navigation control: shows the pages with its number and hides the others.</summary>
public class SelectButton : Component, IPointerClickHandler
{
    public Button btn;
    public int number_button;
    public readonly UiEvent OnClick = new();

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.AddListener(Click);
    }

    // Objects that are not buttons take the press themselves.
    public void OnPointerClick()
    {
        if (btn == null) Click();
    }

    public void Click()
    {
        OnClick.Invoke();
        SelectById(number_button);
    }

    public static void SelectById(int id)
    {
        foreach (var page in FindObjectsOfType<MenuPage>(true))
            page.gameObject.SetActive(page.id == id);
        if (LocalDataBase.instance != null) LocalDataBase.instance.BID_play = false;
    }
}

/// <summary>Slides its object horizontally towards a target position while switched on.</summary>
public class DownButtonsSlider : Component
{
    public static float targetPos = 0f;
    public new GameObject transform;
    public float accuracy = 0.1f;
    public float speed = 1f;

    protected override void Start()
    {
        enabled = false;
        transform = gameObject;
    }

    protected override void Update()
    {
        float x = rect.worldX;
        if (Math.Abs(x - targetPos) > accuracy)
        {
            float t = Math.Min(Time.deltaTime * speed, 1f);
            rect.worldX = x + (targetPos - x) * t;
        }
        else enabled = false;
    }
}

/// <summary>A bar whose width shows a fraction of its full width.</summary>
public class Bar : Component
{
    public new RectTransform transform;
    public float size;

    public void SetValue(float value)
    {
        if (transform == null)
        {
            transform = rect;
            size = rect.width;
        }
        transform.width = size * value;
    }
}

/// <summary>A transient message that stays for two seconds.</summary>
public class MessageBox : Component
{
    public float timer = 2f;
    public Text message;

    public static void Show(string message)
    {
        var box = FindObjectOfType<MessageBox>(true);
        if (box == null)
        {
            Debug.Log("Message: " + message);
            return;
        }
        box.timer = 2f;
        box.gameObject.SetActive(true);
        if (box.message != null) box.message.text = message;
    }

    protected override void Update()
    {
        if (timer > 0) timer -= Time.deltaTime;
        else gameObject.SetActive(false);
    }
}

/// <summary>Shows the player's money; refreshed on every change.</summary>
public class ShowMoney : Component
{
    public Text moneyBar;

    protected override void Start()
    {
        LocalDataBase.instance?.onMoneyChanges.SubscribeAndCall(Show);
    }

    public void Show()
    {
        if (moneyBar == null || LocalDataBase.instance == null) return;
        moneyBar.text = LocalDataBase.instance.money.ToString("N0", CultureInfo.CurrentCulture) + "$";
    }
}

/// <summary>The player card: copies the player's picture and company name once.</summary>
public class ShowPlayerInfo : Component
{
    public Image playerPhoto;
    public Text playerName;

    protected override void Start()
    {
        var db = LocalDataBase.instance;
        if (playerPhoto != null && db?.playerPicture != null) playerPhoto.sprite = db.playerPicture.sprite;
        if (playerName != null) playerName.text = PlayerInfo.companyName.value;
    }
}

/// <summary>Relays show, hide and text-change notifications to handlers bound in the scene.</summary>
public class CustomEvents : Component
{
    public readonly UiEvent startEvent = new();
    public readonly UiEvent onTextValueChanged = new();
    public readonly UiEvent onDisable = new();
    public Text text;
    public string oldValue;

    protected override void OnEnable()
    {
        startEvent.Invoke();
        var t = GetComponent<Text>();
        if (t != null)
        {
            text = t;
            oldValue = t.text;
        }
    }

    protected override void OnDisable() => onDisable.Invoke();

    protected override void Update()
    {
        if (text != null && text.text != oldValue)
        {
            oldValue = text.text;
            onTextValueChanged.Invoke();
        }
    }
}

/// <summary>Fits a list's height to the number of catalogue cars, once.</summary>
public class SetHeigthGarageContent : Component
{
    protected override void Start()
    {
        int n = LocalDataBase.instance?.auctionList.Count ?? 0;
        rect.height = rect.height * n;
        rect.x = 0;
    }
}
