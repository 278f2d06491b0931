using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>Reading the car a slot or lot stored under its key.</summary>
public static class StoredCar
{
    /// <summary>
    /// The car stored under <paramref name="key"/>, or null for the marker "null" or
    /// an absent key. The text form carries no name, so the model name comes back from
    /// the catalogue by the car's picture. A damaged text is set aside under the key +
    /// ".damaged" (never lost), logged with <paramref name="owner"/>, and reported
    /// through <paramref name="damaged"/>.
    /// </summary>
    public static CarInfo? Read(string key, string owner, out bool damaged)
    {
        damaged = false;
        var text = KeyValueStore.GetString(key, "null");
        if (text == "null") return null;
        var car = new CarInfo();
        string? problem = car.LoadCar(text) ? car.StoredProblem() : "not a car record";
        if (problem == null)
        {
            car.name = CarCatalog.NameOf(car.picture);
            return car;
        }
        damaged = true;
        KeyValueStore.SetString(key + ".damaged", text);
        Debug.LogWarning($"{owner}: the stored car is damaged ({problem}); it was set aside under {key}.damaged and the place starts empty");
        return null;
    }
}
