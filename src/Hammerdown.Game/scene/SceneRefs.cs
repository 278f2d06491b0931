using Hammerdown.Game.State;
namespace Hammerdown.Game.Scene;

/// <summary>What the page builders share while the scene is being built.</summary>
public sealed class SceneRefs
{
    public GameObject canvas;
    public GameObject system;
    public GameObject pages;
    /// <summary>Full-screen panels drawn over the pages and the navigation.</summary>
    public GameObject panels;
    public LocalDataBase db;
    public GameObject soundManager;
    public readonly Dictionary<int, GameObject> pageById = new();
    /// <summary>The nav button of each page.</summary>
    public readonly Dictionary<int, GameObject> navById = new();
    public Hammerdown.Game.Account.SignIn logining;
    public Hammerdown.Game.Rewards.RewardsContent rewards;
}
