namespace Hammerdown.Game;

/// <summary>
/// The game's static state, set up afresh for a new run. A process runs one game,
/// but tests build many scenes in one process and start each from scratch.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        LocalDataBase.instance = null;
        DatabaseControl.reference = null;
        LocalDataBase.rankIconAt = _ => null;
        LocalDataBase.Energy.Reset();
        PlayerInfo.Reset();
        ADHelper.Reset();
        DownButtonsSlider.targetPos = 0f;
        CarCatalog.Reset();
        GaragePage.ResetStatics();
        SellingSlot.ResetStatics();
        RentalSlot.ResetStatics();
        FinancicalReport.ResetStatics();
        Rank.ResetStatics();
    }
}
