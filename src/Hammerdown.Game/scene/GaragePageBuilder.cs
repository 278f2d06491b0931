namespace Hammerdown.Game.scene;

/// <summary>The garage page.</summary>
public static class GaragePageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<GaragePage>(refs, "GaragePage", MainScene.GaragePageId, "Garage");
    }
}
