/*
 * Pulses the dots' alpha on unscaled time, each dot running the same cycle slightly behind the one
 * before.
 */
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>Three dots that pulse in turn: "still working".</summary>
public class LoadingDots : Component
{
    public Image[] dots = Array.Empty<Image>();
    public float period = 0.9f;
    private float _t;

    protected internal override void OnEnable() => _t = 0;

    protected internal override void Update()
    {
        _t += Time.unscaledDeltaTime;
        for (int i = 0; i < dots.Length; i++)
        {
            if (dots[i] == null) continue;
            float phase = (_t / period - i / (float)dots.Length) % 1f;
            // % keeps the sign: at _t = 0, dot 1 of 3 gets -0.33, wrapped to 0.67.
            if (phase < 0) phase += 1f;
            // Peaks at 1 when phase is 0.2, and rests at 0.3 from a third of a cycle away.
            float a = 0.3f + 0.7f * MathF.Max(0f, 1f - MathF.Abs(phase - 0.2f) * 3f);
            dots[i].color = dots[i].color.WithAlpha(a);
        }
    }
}
