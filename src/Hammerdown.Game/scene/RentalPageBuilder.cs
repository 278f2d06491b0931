namespace Hammerdown.Game.scene;

/// <summary>The rental page.</summary>
public static class RentalPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<RentalPage>(refs, "RentalPage", MainScene.RentalPageId, "Rental");
    }
}
