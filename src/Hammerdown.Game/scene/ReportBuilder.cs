namespace Hammerdown.Game.scene;

/// <summary>The financial report that settles a sale.</summary>
public static class ReportBuilder
{
    public static void Build(SceneRefs refs)
    {
    }
}
