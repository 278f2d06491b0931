using System.Reflection;

namespace Hammerdown.Tests.Architecture;

/// <summary>Which part of the code may use which, read from the built assemblies.</summary>
public class ArchitectureTests
{
    private static readonly Assembly Game = typeof(GameStatics).Assembly;
    private static readonly Assembly Platform = typeof(Component).Assembly;
    private const string GameRoot = "Hammerdown.Game.";

    /// <summary>
    /// The game's folders by layer, top first. A folder may use the folders of its own
    /// layer and of every layer below it, never one above. A new folder goes into one of
    /// these rows (the test fails for a folder that is in none).
    /// </summary>
    private static readonly string[][] Layers =
    {
        new[] { "Autoplay" },                                                           // plays the built scene from outside
        new[] { "Scene" },                                                              // builds the scene: wires every subsystem
        new[] { "Account", "Auction", "Garage", "Market", "Ranking", "Rewards", "Ui" }, // the subsystems
        new[] { "State" },                                                              // the player's state
    };

    /// <summary>What the state may name above itself, and why.</summary>
    private static readonly (string user, string used, string why)[] StateMayUse =
    {
        ("LocalDataBase", "ParkingSlot", "the garage slot registry"),
        ("LocalDataBase", "SellingSlot", "the selling lot registry"),
        ("LocalDataBase", "RentalSlot", "the rental lot registry"),
        ("LocalDataBase", "Bar", "the company value bar of the top bar, set in the scene"),
        ("LocalDataBase", "ShowCarInfo", "the auction's car views, set in the scene"),
        ("LocalDataBase", "WonCars", "the auction's won-cars panel, set in the scene"),
        ("LocalDataBase", "Rank", "the company value is counted once every slot has restored its car"),
    };

    /// <summary>The folder of a game type: "Garage" for Hammerdown.Game.Garage; the saved values keep their own namespace.</summary>
    private static string Folder(Type t)
    {
        var ns = TypeUses.Owner(t).Namespace ?? "";
        return ns.StartsWith(GameRoot, StringComparison.Ordinal) ? ns[GameRoot.Length..].Split('.')[0] : ns;
    }

    private static int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    private static IEnumerable<Type> GameTypes()
        => Game.GetTypes().Where(t => t.Namespace != null && t == TypeUses.Owner(t));

    [Fact]
    public void EveryGameFolderHasItsLayer()
    {
        var unplaced = GameTypes().Select(Folder).Distinct().Where(f => LayerOf(f) < 0).ToList();
        Assert.True(unplaced.Count == 0, "put these folders into a layer of the table: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void NoFolderUsesOneAboveIt()
    {
        var found = new List<string>();
        foreach (var t in GameTypes())
        {
            string from = Folder(t);
            int layer = LayerOf(from);
            foreach (var used in TypeUses.Of(t).Select(TypeUses.Owner).Distinct())
            {
                if (used.Assembly != Game || used.Namespace == null) continue;
                string to = Folder(used);
                if (to == from) continue;
                bool allowed = LayerOf(to) >= layer;
                if (from == "State")
                    allowed = StateMayUse.Any(e => e.user == t.Name && e.used == used.Name);
                if (!allowed) found.Add($"{from}/{t.Name} uses {to}/{used.Name}");
            }
        }
        Assert.True(found.Count == 0, "uses against the layers:\n" + string.Join("\n", found.OrderBy(x => x)));
    }

    [Fact]
    public void TheStateAllowancesAreAllStillNeeded()
    {
        var state = GameTypes().Where(t => Folder(t) == "State").ToDictionary(t => t.Name);
        var stale = StateMayUse.Where(e => !state.TryGetValue(e.user, out var t)
                                           || !TypeUses.Of(t).Select(TypeUses.Owner).Any(u => u.Name == e.used)).ToList();
        Assert.True(stale.Count == 0, "remove from the allowances: " + string.Join(", ", stale.Select(e => e.user + " -> " + e.used)));
    }

    [Fact]
    public void TheReaderSeesUsesInsideMethodBodies()
    {
        // SelectButton names LocalDataBase only in its code, never in a signature; a reader
        // that missed bodies would pass every rule above without looking.
        Assert.Contains(typeof(LocalDataBase), TypeUses.Of(typeof(SelectButton)).Select(TypeUses.Owner));
        Assert.DoesNotContain(typeof(SelectButton).GetFields(), f => f.FieldType == typeof(LocalDataBase));
    }

    [Theory]
    [InlineData("Hammerdown.Game", "Raylib-cs")]
    [InlineData("Hammerdown.Platform", "Raylib-cs")]
    [InlineData("Hammerdown.Platform", "Hammerdown.Game")]
    [InlineData("Hammerdown.Platform", "Hammerdown.Desktop")]
    [InlineData("Hammerdown.Game", "Hammerdown.Desktop")]
    [InlineData("Hammerdown.Game", "Hammerdown.Autoplay")]
    public void AssembliesReferenceOnlyDownwards(string assembly, string forbidden)
    {
        var a = assembly == "Hammerdown.Game" ? Game : Platform;
        Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == forbidden);
    }
}
