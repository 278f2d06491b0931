using Hammerdown.Game.State;
using Hammerdown.Game.Account;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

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
        SignIn.instance = null;
        WelcomeBack.ResetStatics();
        AdPacing.ResetStatics();
        DownButtonsSlider.targetPos = 0f;
        CarCatalog.Reset();
        GaragePage.ResetStatics();
        SellingSlot.ResetStatics();
        RentalSlot.ResetStatics();
        FinancialReport.ResetStatics();
        Rank.ResetStatics();
        LeaderBoard.ResetStatics();
        AuctionSession.ResetStatics();
        HomePage.instance = null;
        CollectionWindow.instance = null;
        BotSound.instance = null;
    }
}
