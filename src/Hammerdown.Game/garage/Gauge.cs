namespace Hammerdown.Game.Garage;

/// <summary>Damage gauges: a needle at +90 degrees for no damage, -90 for full damage.</summary>
public static class Gauge
{
    /// <summary>The needle angle for a damage percentage: the normalised blend of the two end rotations.</summary>
    public static float Angle(int damage)
    {
        double w = Math.Clamp(damage / 100.0, 0.0, 1.0);
        // Blending the two rotations and normalising turns by 2·atan((1 - 2w)·tan 45°), not linearly.
        return (float)(2.0 * Math.Atan(1.0 - 2.0 * w) * 180.0 / Math.PI);
    }

    public static void Point(RectTransform? needle, int damage)
    {
        if (needle != null) needle.rotation = Angle(damage);
    }
}
