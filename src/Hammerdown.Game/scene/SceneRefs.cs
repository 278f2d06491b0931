using System.Runtime.CompilerServices;
using Hammerdown.Game.State;
namespace Hammerdown.Game.Scene;

/// <summary>
/// What the page builders share while the scene is being built. Each part is set once, in the
/// build's order; a builder that reads one before it is set gets a clear error, never a null.
/// </summary>
public sealed class SceneRefs
{
    private GameObject? _canvas, _system, _pages, _panels, _soundManager;
    private LocalDataBase? _db;
    private Hammerdown.Game.Account.SignIn? _logining;
    private Hammerdown.Game.Rewards.RewardsContent? _rewards;

    public GameObject canvas { get => Built(_canvas); set => _canvas = value; }
    public GameObject system { get => Built(_system); set => _system = value; }
    public GameObject pages { get => Built(_pages); set => _pages = value; }
    /// <summary>Full-screen panels drawn over the pages and the navigation.</summary>
    public GameObject panels { get => Built(_panels); set => _panels = value; }
    public LocalDataBase db { get => Built(_db); set => _db = value; }
    public GameObject soundManager { get => Built(_soundManager); set => _soundManager = value; }
    public readonly Dictionary<int, GameObject> pageById = new();
    /// <summary>The nav button of each page.</summary>
    public readonly Dictionary<int, GameObject> navById = new();
    public Hammerdown.Game.Account.SignIn logining { get => Built(_logining); set => _logining = value; }
    public Hammerdown.Game.Rewards.RewardsContent rewards { get => Built(_rewards); set => _rewards = value; }

    private static T Built<T>(T? part, [CallerMemberName] string name = "") where T : class
        => part ?? throw new InvalidOperationException("The scene's " + name + " is used before the build made it");
}
