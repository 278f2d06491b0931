namespace Hammerdown.Game;

/// <summary>One parking place of the garage, holding one car and showing its stage.</summary>
public class ParkingSlot : Component
{
    public int id;
    public CarInfo car;

    public void Load() { }
    public void ActivateState(int state) { }
}
