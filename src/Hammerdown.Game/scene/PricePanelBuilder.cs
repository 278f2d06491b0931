namespace Hammerdown.Game.scene;

/// <summary>The price panel of a ready garage car.</summary>
public static class PricePanelBuilder
{
    public static void Build(SceneRefs refs)
    {
    }
}
