namespace Hammerdown.Game.scene;

/// <summary>The rating page.</summary>
public static class RatingPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        MainScene.Page<RatingPage>(refs, "RatingPage", MainScene.RatingPageId, "Rating");
    }
}
