namespace Hammerdown.Autoplay;

/// <summary>How the driver paces itself; the defaults are for a person watching the window.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Real seconds between two presses.</summary>
    public float actionSeconds = 0.7f;
    /// <summary>Seconds a step may take before it is given up.</summary>
    public float stepTimeout = 60f;
    /// <summary>Seconds to wait when a round of the loop found nothing to do.</summary>
    public float idleSeconds = 5f;
}
