using System.Collections;
using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>The rest of the class catalogue of the room last entered, as a list of rows.</summary>
public class AddToScroll : Component
{
    public const float RowPitch = 300;

    public Button? btn;
    public Prefab? ListTemplate;
    public GameObject? parent;
    public List<CarInfo>? data;
    public List<GameObject>? listObject;
    public GameObject? obj;

    protected override void Start()
    {
        InitList();
        btn?.onClick.Subscribe(clicks);
    }

    // A new room brings a new catalogue: the rows are made again when the list is shown.
    protected override void OnEnable() => InitList();

    public void clicks() => InitList();

    public void InitList()
    {
        var d = LocalDataBase.instance;
        if (d == null || ListTemplate == null) return;
        parent = gameObject;
        data = d.auctionList;
        listObject = d.auctionListObjects;
        if (listObject.Count > 0) return;
        int n = data.Count;
        float y0 = n * RowPitch / 2 - RowPitch / 2;
        rect.height = Math.Max(n * RowPitch, 1);
        for (int k = 0; k < n; k++)
        {
            var car = data[k];
            obj = Instantiate(ListTemplate, parent);
            obj.rect.x = 0;
            obj.rect.y = y0 - RowPitch * k;
            var texts = obj.GetComponentsInChildren<Text>(true);
            void Put(int i, string s) { if (i < texts.Count) texts[i].text = s; }
            Put(1, car.addTime.ToString(CultureInfo.InvariantCulture));
            Put(2, car.name);
            Put(3, car.year.ToString(CultureInfo.InvariantCulture));
            Put(4, Figures.Distance(car.milleage));
            Put(5, car.participant.ToString(CultureInfo.InvariantCulture) + "/10");
            Put(6, Figures.Money("Starting price: ", car.startingPrice));
            var pic = obj.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject.name == "Picture");
            if (pic != null) pic.sprite = car.picture;
            listObject.Add(obj);
        }
    }
}

/// <summary>A button that starts the car preview, and after it the trade.</summary>
public class CarPlayPanelScript : Component
{
    public LocalDataBase? data;

    protected override void Start()
    {
        GetComponent<Button>()?.onClick.Subscribe(buttonEvent);
        data = LocalDataBase.instance;
    }

    public void buttonEvent()
    {
        if ((data ?? LocalDataBase.instance) is { } d) d.isplayCarPanel = true;
    }
}

/// <summary>Leaves the waiting room for the class panels.</summary>
public class EconomyPlayButton : Component
{
    protected override void Start() => GetComponent<Button>()?.onClick.Subscribe(PlayButton);

    public void PlayButton()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        // The room must not call the player back, and the navigation comes back with the class panels.
        AuctionSession.LeaveRoom();
        d.ChangeEconomyPlay(true);
        d.panel_wait?.SetActive(false);
        d.allButtons?.SetActive(true);
    }
}

/// <summary>Ticks once a second while its text reads "1", except while the car preview is shown.</summary>
public class LastSecondText : Component
{
    public Text? text;
    public float temp;
    public GameObject? previewPanel;
    public AudioClip? secondAudio;

    protected override void Start() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (text != null && text.text == "1" && temp == 0 && (previewPanel == null || !previewPanel.activeInHierarchy))
        {
            temp = 1;
            SoundButton.PlayOnSoundManager(secondAudio);
        }
        temp = Math.Max(0, temp - Time.deltaTime);
    }
}

/// <summary>Brings the rightmost unlocked class panel to the middle whenever the list is shown.</summary>
public class RoomsFocuser : Component
{
    protected override void OnEnable() => StartCoroutine(Sort());

    private IEnumerator Sort()
    {
        yield return null;
        GameObject chosen = gameObject;
        float best = rect.worldX;
        foreach (var panel in FindObjectsOfType<AuctionSession>(false))
        {
            if (panel.closePanel != null && panel.closePanel.activeSelf) continue;
            float x = panel.rect.worldX;
            if (x >= best)
            {
                best = x;
                chosen = panel.gameObject;
            }
        }
        Debug.Log(chosen.name);
        // Inside a scrolling view the move goes through the view, so dragging goes on from there.
        var scroll = gameObject.parent?.GetComponent<ScrollRect>();
        if (scroll != null && scroll.content == gameObject) scroll.ScrollBy(best, 0);
        else rect.x -= best;
    }
}

/// <summary>The sound of an opponent's bid.</summary>
public class BotSound : Component
{
    public static BotSound? instance;
    public AudioClip? audioClip;

    protected override void Start() => instance = this;

    public static void PlaySound()
    {
        if (instance != null) SoundButton.PlayOnSoundManager(instance.audioClip);
    }
}
