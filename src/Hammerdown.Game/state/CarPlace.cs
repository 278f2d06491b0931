using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>
/// A place where one car stands: a garage slot, a selling lot or a rental lot. It owns its
/// car record, keeps it under keys made from its index ("Garage0Car", "SellingSlot0State"),
/// with the end of its sale or rent beside it, and restores all of it at start. A stored
/// state that cannot be right (a car in the empty state, an unknown number) is recovered
/// with a log line, so no car is stranded where no action reaches it.
/// </summary>
public abstract class CarPlace : Component
{
    public int id;
    public CarInfo? car;

    /// <summary>The fixed word before the index in the place's keys.</summary>
    protected abstract string KeyPrefix { get; }

    /// <summary>How the log names the place ("Selling lot").</summary>
    protected abstract string PlaceName { get; }

    /// <summary>The state to store for an empty place.</summary>
    protected virtual int EmptyState => 0;

    /// <summary>Whether a place holding a car may be in <paramref name="state"/>.</summary>
    protected abstract bool HoldsCarIn(int state);

    /// <summary>The longest a wait of this place can last for the car (its sale or rent time); no limit where it has none.</summary>
    protected virtual TimeSpan LongestWait(CarInfo car) => TimeSpan.MaxValue;

    /// <summary>The state a restored car goes to when its stored one cannot hold it.</summary>
    protected abstract int UsableStateFor(CarInfo car);

    private string Key(string what) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture) + what;
    public string CarKey => Key("Car");
    public string StateKey => Key("State");
    /// <summary>The end of the sale or rent, kept apart because the car's text form has no timer.</summary>
    public string PayTimerKey => Key("PayTimer");

    /// <summary>
    /// Reads the stored car and its end time, and the stored state (absent: <paramref name="absentState"/>);
    /// returns the state to take, recovered when the stored one contradicts the car.
    /// </summary>
    protected int Restore(int absentState)
    {
        int stored = StoredValue.Int(StateKey, absentState, int.MinValue, int.MaxValue, $"state of {PlaceName.ToLowerInvariant()} {id}");
        car = StoredCar.Read(CarKey, $"{PlaceName} {id}", out bool damaged);
        if (damaged) return EmptyState;
        if (car != null)
        {
            car.payTimer = StoredEndTime.Restore(PayTimerKey, LongestWait(car), $"{PlaceName} {id}");
            if (!HoldsCarIn(stored))
            {
                int usable = UsableStateFor(car);
                Debug.LogWarning($"{PlaceName} {id}: stored in state {stored} with a car, which no action leaves; it is now in state {usable}");
                return usable;
            }
        }
        return stored;
    }

    /// <summary>
    /// Registers a lot at the end of its registry and restores it; a lot stored busy
    /// without a car starts empty, with a log line.
    /// </summary>
    protected int RegisterAndRestore<T>(List<T> registry, int emptyState) where T : CarPlace
    {
        id = registry.Count;
        registry.Add((T)this);
        int stored = Restore(emptyState);
        if (car == null && stored != emptyState)
        {
            Debug.LogWarning($"{PlaceName} {id}: stored in state {stored} without a car; the lot starts empty");
            stored = emptyState;
        }
        return stored;
    }

    /// <summary>Stores the state, the car (or "null") and its end time, all in the same frame.</summary>
    protected void StorePlace(int state)
    {
        KeyValueStore.SetInt(StateKey, state);
        KeyValueStore.SetString(CarKey, car != null ? car.SaveCar() : "null");
        StorePayTimer();
    }

    protected void StorePayTimer() => StoredEndTime.Store(PayTimerKey, car);
}

/// <summary>The stored end times of sales and rents.</summary>
public static class StoredEndTime
{
    /// <summary>
    /// Writes the end time of the car's sale or rent in the invariant round-trip form,
    /// or forgets it when the place holds no car or no end was set.
    /// </summary>
    public static void Store(string key, CarInfo? car)
    {
        if (car == null || car.payTimer == default)
        {
            if (KeyValueStore.HasKey(key)) KeyValueStore.DeleteKey(key);
            return;
        }
        KeyValueStore.SetString(key, car.payTimer.ToString("o", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored end time; the zero date when there is none (an older store), so
    /// the wait ends at the next timer update as it always did.
    /// </summary>
    public static DateTime Restore(string key) => Restore(key, TimeSpan.MaxValue, key);

    /// <summary>
    /// The stored end time, checked against the clock: an end further ahead than the longest
    /// wait (the clock was turned back since it was set) waits that long from now, and an end
    /// beyond belief in the past ends now; each with a line naming <paramref name="owner"/>.
    /// </summary>
    public static DateTime Restore(string key, TimeSpan longest, string owner)
    {
        if (!KeyValueStore.HasKey(key)) return default;
        var text = KeyValueStore.GetString(key, "");
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
        {
            Debug.LogWarning($"Unreadable end time under {key}: \"{text}\"; the wait ends now");
            return default;
        }
        if (t.Kind == DateTimeKind.Utc) t = t.ToLocalTime();
        if (t == default) return t;
        var now = Time.clock.Now;
        if (longest != TimeSpan.MaxValue && t > now && t - now > longest)
        {
            var end = now + longest;
            Debug.LogWarning($"{owner}: the stored end of its wait ({text}) lies further ahead than the wait lasts ({(long)longest.TotalSeconds} s): " +
                             "the clock was turned back; it now ends that long from now");
            return end;
        }
        if (now - t > DateText.LongestAbsence)
        {
            Debug.LogWarning($"{owner}: the stored end of its wait ({text}) lies more than ten years back; it is taken as damaged and the wait ends now");
            return now;
        }
        return t;
    }
}
