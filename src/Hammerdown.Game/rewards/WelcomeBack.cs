using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Rewards;

/// <summary>
/// Offers a money reward at start-up once a full day has passed since it was last
/// taken; a rewarded video doubles it. The day counts from the last taking, so an
/// offer left untaken comes back at the next start.
/// </summary>
public class WelcomeBack : Component
{
    public int rewawd = 100000;
    public Text? showReward;
    public Button? xTwo;

    public const string Key = "welcomeBack";

    public static SaveString welcomeBack = new(Key, "");

    internal static void ResetStatics() => welcomeBack = new SaveString(Key, "");

    protected override void Awake()
    {
        var now = Time.clock.Now;
        if (KeyValueStore.HasKey(Key))
        {
            var stored = ReadMoment(welcomeBack.value, now);
            if ((int)(now - stored).TotalDays > 0)
            {
                if (showReward != null) showReward.text = Figures.Money(rewawd);
                return;
            }
        }
        else
        {
            welcomeBack.value = WriteMoment(now);
        }
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (xTwo != null) xTwo.interactable = ADHelper.rewardedIsLoad;
    }

    public void GetReward()
    {
        gameObject.SetActive(false);
        welcomeBack.value = WriteMoment(Time.clock.Now);
        Pay(rewawd);
    }

    public void GetXTwo()
    {
        ADHelper.ShowRewarded(() =>
        {
            gameObject.SetActive(false);
            welcomeBack.value = WriteMoment(Time.clock.Now);
            Pay(2L * rewawd);
        });
    }

    private static void Pay(long amount)
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.money = (int)Math.Clamp(db.money + amount, int.MinValue, int.MaxValue);
    }

    /// <summary>The stored form: the local date and time in the game's one invariant form, so a change of language or region keeps its meaning.</summary>
    public static string WriteMoment(DateTime local) => DateText.Format(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));

    /// <summary>
    /// Reads the stored moment (the invariant form, or the locale's form that older saves
    /// used). An unreadable text counts as now, with a log line, and is replaced by now, so
    /// the day count starts again instead of never ending.
    /// </summary>
    public static DateTime ReadMoment(string text, DateTime now)
    {
        if (DateText.TryParse(text, out var t))
        {
            // A moment ahead of now (the clock was turned back) would hold the reward back for as long; it counts as now.
            var moment = DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
            var plain = DateTime.SpecifyKind(now, DateTimeKind.Unspecified);
            var checkedMoment = DateText.PastOrNow(moment, plain, "the last welcome-back reward (" + Key + ")");
            if (checkedMoment != moment) welcomeBack.value = WriteMoment(plain);
            return checkedMoment;
        }
        DateText.ParseOrNow(text, now, Key);
        welcomeBack.value = WriteMoment(now);
        return DateTime.SpecifyKind(now, DateTimeKind.Unspecified);
    }
}
