/*
 * Runs angle from 0 to 1 at speed per second, scales the object by a sine of it, and destroys it
 * at 1.
 */
using Engine;

/// <summary>An explosion sprite: grows, shrinks and mirrors over one cycle, then removes itself.</summary>
public class Explode : MonoBehaviour
{
    public float size = 4;
    public float speed = 1;
    public float angle;

    public float Scale
    {
        get => transform.localScale.x;
        set => transform.localScale = new Vector3(value, value, 1);
    }

    public Vector2 WorldPosition
    {
        get => transform.position;
        set => transform.position = value;
    }

    protected override void Update()
    {
        angle = Mathf.Clamp01(angle + Time.deltaTime * speed);
        // With size 4 the scale is 4 at angle 0.25, 0 at 0.5, -4 (mirrored) at 0.75 and 0 again at
        // 1.
        Scale = MathF.Sin(2 * MathF.PI * angle) * size;
        if (angle >= 1) Destroy(gameObject);
    }
}
