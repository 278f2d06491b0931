using System.Collections;
using System.Reflection;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>
/// Every reference a game component expects "set in the scene" is set once the game has
/// started: a builder that forgets one fails here, not later behind a silent null check.
/// </summary>
[Collection("Scene")]
public class SceneWiringTests
{
    /// <summary>Fields that may stay empty in the built scene, each with its reason.</summary>
    private static readonly Dictionary<string, string> MayBeEmpty = new()
    {
        // Filled in from the component's own object or from the game state when it first runs;
        // their panels stay hidden until the player opens them.
        ["BidButton.btn"] = "its own button, taken when it first runs",
        ["BidButton.data"] = "the game state, taken when it first runs",
        ["ExitRepairMenu.data"] = "the game state, taken when it first runs",
        ["PriceButton.data"] = "the game state, taken when the panel first opens",
        ["RepairButton.data"] = "the game state, taken when the workshop first opens",
        ["LastSecondText.text"] = "its own text, taken when it first runs",
        ["LeaderBoardTimer.text"] = "its own text, taken when it first runs",
        // Filled by play.
        ["LeaderBoard.playerSlot"] = "the player's own row, found when a board arrives",
        // Optional by design.
        ["LeaderBoard.rankIcon"] = "a board may show no rank icon of its own",
        ["ShowCarInfo.carYear"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.carKilometrage"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.engineCrash"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.engineCost"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.gearCrash"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.gearCost"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.bodyCrash"] = "the auction's bid and winner cards show only name, picture and price",
        ["ShowCarInfo.bodyCost"] = "the auction's bid and winner cards show only name, picture and price",
    };

    private static bool IsSceneReference(Type t)
        => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(RectTransform) || t == typeof(Prefab);

    private static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>"Type.field" for every scene reference of a game component that is empty, or holds an empty entry.</summary>
    internal static SortedSet<string> Unset(Scene scene)
    {
        var game = typeof(GameStatics).Assembly;
        var unset = new SortedSet<string>();
        foreach (var c in scene.FindObjectsOfType<Component>(true))
        {
            var type = c.GetType();
            if (type.Assembly != game) continue;
            for (var t = type; t != null && t.Assembly == game; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    var element = ElementType(f.FieldType);
                    if (!IsSceneReference(f.FieldType) && (element == null || !IsSceneReference(element))) continue;
                    var value = f.GetValue(c);
                    bool empty = value == null || (element != null && ((IEnumerable)value).Cast<object>().Any(e => e == null));
                    if (empty) unset.Add(t.Name + "." + f.Name);
                }
            }
        }
        return unset;
    }

    [Fact]
    public void EverySceneReferenceOfEveryGameComponentIsSetAfterStart()
    {
        using var h = GameHarness.Start();
        h.Step(3);
        // Every page once, so what a page fills in when it first runs has run.
        foreach (var id in MainScene.PageIds.Values)
        {
            SelectButton.SelectById(id);
            h.Step(2);
        }
        var unset = Unset(h.Scene);
        unset.ExceptWith(MayBeEmpty.Keys);
        Assert.True(unset.Count == 0, "set in the scene builders, or allow with a reason:\n" + string.Join("\n", unset));
    }

    [Fact]
    public void EveryAllowanceIsStillNeeded()
    {
        using var h = GameHarness.Start();
        h.Step(3);
        var unset = Unset(h.Scene);
        var stale = MayBeEmpty.Keys.Where(k => !unset.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "set now, remove from the allowances: " + string.Join(", ", stale));
    }
}
