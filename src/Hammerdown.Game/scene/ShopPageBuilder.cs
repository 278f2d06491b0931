namespace Hammerdown.Game.scene;

/// <summary>The shop page.</summary>
public static class ShopPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<ShopPage>(refs, "ShopPage", MainScene.ShopPageId, "Shop");
    }
}
