using Hammerdown.Game.State;
using Hammerdown.Game.Ui;
namespace Hammerdown.Game.Market;

/// <summary>
/// What the selling and rental pages share: the lots made from a template under
/// <see cref="content"/>, the level and its upgrade, and the attention mark.
/// </summary>
public abstract class LotPage<TLot> : MenuPage where TLot : Component
{
    public GameObject? content;
    public GameObject? mark;
    public Text? lvlView;
    public Text? lotsCount;
    public Text? price;
    public Button? buyButton;
    public int upgradePrice;

    private bool _created;

    protected abstract Prefab? Template { get; }
    protected abstract PageLevel Level { get; }
    protected abstract void LoadLot(TLot lot);
    protected abstract CarInfo? CarOf(TLot lot);
    /// <summary>Runs once, before the lots are made.</summary>
    protected virtual void OnCreate() { }

    protected override void Awake() => Create();

    /// <summary>Hides the page and builds the stored number of lots; once.</summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        OnCreate();
        gameObject.SetActive(false);
        Level.ClampStored(GetType().Name);
        int n = Level.Count;
        for (int i = 0; i < n; i++)
        {
            var lot = AddLot();
            if (lot == null) break;
            if (CarOf(lot) != null) mark?.SetActive(true);
        }
    }

    private TLot? AddLot()
    {
        if (Template == null || content == null) return null;
        var view = Instantiate(Template, content);
        var lot = view.GetComponent<TLot>();
        if (lot == null)
        {
            Debug.LogError($"The lot template {Template.name} has no {typeof(TLot).Name}");
            return null;
        }
        LoadLot(lot);
        return lot;
    }

    protected override void OnEnable()
    {
        ShowInfo();
        mark?.SetActive(false);
    }

    public void ShowInfo()
    {
        if (LocalDataBase.instance == null) return;
        upgradePrice = Level.Show(lvlView, lotsCount, price, buyButton, upgradePrice);
    }

    /// <summary>Keeps the upgrade button in step with the money while the page is shown.</summary>
    protected void RefreshUpgrade() => Level.RefreshButton(buyButton, upgradePrice);

    /// <summary>What one more level adds, for the confirmation ("one more selling lot").</summary>
    protected abstract string LevelGain { get; }

    /// <summary>The upgrade button: asks with the price before the money goes.</summary>
    public void AskUpgrade()
    {
        if (Level.AtTop) return;
        ConfirmDialog.AskMoney("Upgrade to level " + (Level.Level + 1) + "? You get " + LevelGain + ".",
            PageLevel.Price(Level.Level), "Upgrade", Upgrade);
    }

    public void Upgrade()
    {
        if (!Level.Buy())
        {
            ShowInfo();
            return;
        }
        AddLot();
        ShowInfo();
    }
}
