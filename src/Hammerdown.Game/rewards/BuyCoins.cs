/*
 * Clicking the button runs Buy, which passes the payout to ADHelper as a callback, so money and
 * OnComplete wait for an earned reward.
 */
using Hammerdown.Game.State;

namespace Hammerdown.Game.Rewards;

/// <summary>A button that pays money for a watched video.</summary>
public class BuyCoins : Component
{
    public uint incomeMoney = 10;
    public readonly Notifier OnComplete = new();
    public Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.Subscribe(Buy);
    }

    protected override void Update()
    {
        if (btn != null) btn.interactable = ADHelper.rewardedIsLoad;
    }

    public void Buy()
    {
        ADHelper.ShowRewarded(() =>
        {
            var db = LocalDataBase.instance;
            // Adding as long avoids wrap-around: 2147483640 plus 10 is stored as 2147483647.
            if (db != null) db.money = (int)Math.Clamp((long)db.money + incomeMoney, int.MinValue, int.MaxValue);
            OnComplete.Notify();
        });
    }
}
