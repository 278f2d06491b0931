using System.Reflection;

namespace Hammerdown.Tests.Architecture;

/// <summary>
/// What the README's "How the code is laid out" says, checked: each file's namespace is its
/// folder's, no state is compared with a bare number, and which folder may use which (uses
/// read from the built code, each type's folder from the path of the file that declares it).
/// Each rule was broken once in a scratch change (a garage/ file declaring Hammerdown.Game.Market;
/// "if (slot.stage == 3)" in a garage file; a state/ type using a scene/ one) and its test failed;
/// <see cref="EachCheckCatchesWhatItIsFor"/> keeps those breaks as cases.
/// </summary>
public class ArchitectureTests
{
    private static readonly Assembly Game = typeof(GameStatics).Assembly;
    private static readonly Assembly Platform = typeof(Component).Assembly;
    private const string GameFolder = "Hammerdown.Game/";

    /// <summary>Game types by reflection name ("Hammerdown.Game.Garage.GaragePage") to the folder of the file that declares them.</summary>
    private static readonly Lazy<Dictionary<string, string>> FolderOfType = new(() =>
    {
        var map = new Dictionary<string, string>();
        foreach (var (path, text) in SourceFiles.Read(SourceFiles.Src()).Where(f => f.path.StartsWith(GameFolder, StringComparison.Ordinal)))
        {
            var ns = SourceFiles.Namespaces(text).FirstOrDefault() ?? "";
            var rest = path[GameFolder.Length..].Split('/');
            var folder = rest.Length > 1 ? char.ToUpperInvariant(rest[0][0]) + rest[0][1..] : "";
            foreach (var t in SourceFiles.TopLevelTypes(text)) map[ns + "." + t] = folder;
        }
        return map;
    });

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

    /// <summary>The folder of a game type, from the path of its file: "Garage" for a type in garage/.</summary>
    private static string Folder(Type t)
    {
        var owner = TypeUses.Owner(t);
        return FolderOfType.Value.TryGetValue(owner.FullName!, out var f) ? f : "(no source file for " + owner.FullName + ")";
    }

    private static int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    private static IEnumerable<Type> GameTypes()
        => Game.GetTypes().Where(t => t.Namespace != null && t == TypeUses.Owner(t) && !t.Name.StartsWith('<'));

    [Fact]
    public void EveryFilesNamespaceIsItsFolders()
    {
        var wrong = SourceFiles.Read(SourceFiles.Src())
            .Select(f => (f.path, declared: SourceFiles.Namespaces(f.text), folder: SourceFiles.NamespaceOfFolder(f.path)))
            .Where(f => f.declared.Count != 1 || f.declared[0] != f.folder)
            .Select(f => $"{f.path}: {string.Join(", ", f.declared.DefaultIfEmpty("no namespace"))} (its folder is {f.folder})")
            .ToList();
        Assert.True(wrong.Count == 0, "move the file or change its namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void NoStateIsComparedWithABareNumber()
    {
        var found = SourceFiles.Read(SourceFiles.Src())
            .SelectMany(f => SourceFiles.StateLiterals(f.text).Select(l => $"{f.path}:{l.line}: {l.code}"))
            .ToList();
        Assert.True(found.Count == 0, "name the state (GarageStage, SellingLotState, RentalLotState):\n" + string.Join("\n", found));
    }

    /// <summary>The scratch breaks of each rule, kept: a check that stops seeing them has stopped checking.</summary>
    [Theory]
    [InlineData("namespace", "Hammerdown.Game/garage/Lot.cs", "namespace Hammerdown.Game.Market;\npublic class Lot { }", true)]
    [InlineData("namespace", "Hammerdown.Game/garage/Lot.cs", "namespace Hammerdown.Game.Garage;\npublic class Lot { }", false)]
    [InlineData("namespace", "Hammerdown.Platform/Services/Ads.cs", "namespace Hammerdown.Platform.Services.Ads;", true)]
    [InlineData("state", "x", "if (slot.stage == 3) Go();", true)]
    [InlineData("state", "x", "bool busy = 2 != lot.state;", true)]
    [InlineData("state", "x", "return car.state is 1 or 2;", true)]
    [InlineData("state", "x", "state = 0;", true)]
    [InlineData("state", "x", "var slot = GarageCar(3);", true)]
    [InlineData("state", "x", "slot.ActivateState(5);", true)]
    [InlineData("state", "x", "if (slot.stage == GarageStage.Ready) Go(); // stage == 3 in a comment", false)]
    [InlineData("state", "x", "lot.state = SellingLotState.Sold; int states = 3;", false)]
    public void EachCheckCatchesWhatItIsFor(string rule, string path, string text, bool broken)
    {
        bool caught = rule == "namespace"
            ? SourceFiles.Namespaces(text).SingleOrDefault() != SourceFiles.NamespaceOfFolder(path)
            : SourceFiles.StateLiterals(text).Any();
        Assert.Equal(broken, caught);
    }

    [Fact]
    public void TheLayerCheckTakesAFilesFolderFromItsPath()
    {
        // Every game type is found in a source file, and a type's folder is its file's, whatever it declares.
        var missing = GameTypes().Where(t => !FolderOfType.Value.ContainsKey(t.FullName!)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "types the source map does not find: " + string.Join(", ", missing));
        Assert.Equal("Garage", Folder(typeof(GaragePage)));
        Assert.Equal("State", Folder(typeof(PlayerInfo)));
    }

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
