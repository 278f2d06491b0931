namespace Hammerdown.Game.scene;

/// <summary>The selling page.</summary>
public static class SellingPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<SellingPage>(refs, "SellingPage", MainScene.SellingPageId, "Selling");
    }
}
