/*
 * Closes the inspection panel by hiding it and showing the shared buttons again, the reverse of
 * what ParkingSlot.Check does when it opens it.
 */
using Hammerdown.Game.State;
namespace Hammerdown.Game.Garage;

/// <summary>The inspection panel's back button.</summary>
public class ExitRepairMenu : Component
{
    public LocalDataBase? data;

    protected override void Start()
    {
        data = LocalDataBase.instance;
        GetComponent<Button>()?.onClick.Subscribe(Exit);
    }

    public void Exit()
    {
        var db = data ?? LocalDataBase.instance;
        db?.garageRepairPanel?.SetActive(false);
        db?.allButtons?.SetActive(true);
    }
}
