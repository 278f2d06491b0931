namespace Hammerdown.Game.scene;

/// <summary>The inspection and repair panel.</summary>
public static class InspectionPanelBuilder
{
    public static void Build(SceneRefs refs)
    {
    }
}
