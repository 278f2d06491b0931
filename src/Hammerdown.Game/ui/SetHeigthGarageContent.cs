using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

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
