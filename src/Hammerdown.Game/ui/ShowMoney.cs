/*
 * Subscribes Show to the money notifier at start, so the text follows the balance without checking
 * it every frame.
 */
using System.Globalization;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

/// <summary>Shows the player's money; refreshed on every change.</summary>
public class ShowMoney : Component
{
    public Text? moneyBar;

    protected override void Start()
    {
        LocalDataBase.instance?.onMoneyChanges.SubscribeAndCall(Show);
    }

    public void Show()
    {
        // Without a database, the last text stays.
        if (moneyBar == null || LocalDataBase.instance == null) return;
        moneyBar.text = Figures.Money(LocalDataBase.instance.money);
    }
}
