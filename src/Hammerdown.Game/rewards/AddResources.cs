using Hammerdown.Game.Ranking;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Rewards;

/// <summary>Grants that controls invoke with a fixed amount. Nothing is checked; sums stop at the 32-bit limits.</summary>
public class AddResources : Component
{
    public void _AddDiamonds(int count)
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.AddDiamonds(count);
    }

    public void AddMoney(int count)
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.AddMoney(count);
        Rank.CalculateCV(false);
    }

    /// <summary>Maximum energy until <paramref name="days"/> days from now; replaces any earlier end.</summary>
    public void AddMaxEnergy(int days)
    {
        LocalDataBase.Energy.maxEnergyTimer.value = DateText.Format(Time.clock.Now.AddDays(days));
    }
}
