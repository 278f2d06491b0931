using Hammerdown.Game.State;
namespace Hammerdown.Game.Ui;

/// <summary>Registers an energy amount, countdown and bar with the energy views once shown.</summary>
public class EnergyDisplay : Component
{
    public Text? energy;
    public Text? timer;
    public Bar? bar;

    protected override void Start()
    {
        if (energy != null) LocalDataBase.Energy.energyViews.Add(energy);
        if (timer != null) LocalDataBase.Energy.timerViews.Add(timer);
        if (bar != null) LocalDataBase.Energy.energyBars.Add(bar);
        LocalDataBase.Energy.ShowEnergyStatus();
        LocalDataBase.Energy.ShowTime();
    }
}
