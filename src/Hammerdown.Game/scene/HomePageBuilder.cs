using Hammerdown.Game.Ui;
namespace Hammerdown.Game.Scene;

/// <summary>The auctions page.</summary>
public static class HomePageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<HomePage>(refs, "HomePage", MainScene.HomePageId, "Auctions");
    }
}
