/*
 * Keeps the auction's views and trade values as plain public fields on the shared player state,
 * with no logic beside them. Awake fills trade_time, and ChangeEconomyPlay hides panel_carPlay and
 * switches economy_scroll, skipping either one while it is null.
 */
using Hammerdown.Game.Auction;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Ui;
namespace Hammerdown.Game.State;

// The auction state of the device: the trading views, the cars of the trade, the bids and the clocks.
public partial class LocalDataBase
{
    public GameObject? economy_scroll;
    public GameObject? panel_bid;
    public ShowCarInfo? bidCarInfo;
    public GameObject? panel_carPlay;
    public GameObject? panel_wait;
    public Text? timer_play;
    public GameObject? bidBack;
    public Text? playerBid;
    public Bar? timerProgresBar;
    public Text? game_timer;
    public Text? trader;
    /// <summary>
    /// The array exists from construction but its three elements start null, whatever the
    /// non-nullable type says, so an element must be assigned before it is used.
    /// </summary>
    public Text[] tradePlayer = new Text[3];
    public Text[] opponentNames = new Text[3];
    public GameObject[] tradeBlinkObjects = new GameObject[3];
    public string?[] playerURI = new string?[3];
    public Image[] playerIcons = new Image[3];
    public Button? playerBIDButton;
    public GameObject? winPanel;
    public Text? winnerName;
    public Image? winnerPhoto;
    public ShowCarInfo? winnerCar;
    public WonCars? WonCarsPanel;
    public bool BID_play;
    public bool isplayCarPanel;
    public float car_timer_play = 3f;
    public GameObject[] playCarPanel = new GameObject[4];
    public Text[] playCarNames = new Text[4];
    public CarInfo?[] playCar = new CarInfo?[4];
    public Text? trade_car_id;
    public int[] playerPrice = new int[4];
    public int trade_car;
    /// <summary>
    /// Equals the fixed length of playCarPanel, playCarNames, playCar and playerPrice; changing
    /// this number alone resizes none of them.
    /// </summary>
    public int trade_count = 4;
    public float trade_time;
    /// <summary>
    /// Awake copies this into trade_time, which thus goes from 0 to 10 by default; a later change
    /// here does not reach trade_time by itself.
    /// </summary>
    public float trade_static_time = 10f;
    public GameObject? canvas;
}
