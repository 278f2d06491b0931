/*
 * Eases the object's world x towards the shared targetPos, then switches itself off until enabled
 * is set again.
 */
namespace Hammerdown.Game.Ui;

/// <summary>Slides its object horizontally towards a target position while switched on.</summary>
public class DownButtonsSlider : Component
{
    public static float targetPos = 0f;
    public new GameObject? transform;
    public float accuracy = 0.1f;
    public float speed = 1f;

    protected override void Start()
    {
        enabled = false;
        transform = gameObject;
    }

    protected override void Update()
    {
        float x = rect.worldX;
        if (Math.Abs(x - targetPos) > accuracy)
        {
            // The cap stops a long frame overshooting; at speed 1, a 0.1 s frame covers a tenth of
            // the remaining distance.
            float t = Math.Min(Time.deltaTime * speed, 1f);
            rect.worldX = x + (targetPos - x) * t;
        }
        else enabled = false;
    }
}
