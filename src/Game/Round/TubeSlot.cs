using Engine;

/// <summary>A place in the ball tube; a ball moved here glides to it.</summary>
public class TubeSlot : MonoBehaviour
{
    public BingoBall? ball;

    public Vector2 WorldPosition => transform.position;

    protected override void Update()
    {
        if (ball == null) return;
        var t = ball.transform;
        if (t.parent != transform) return;
        // 10 % of the remaining way each frame
        t.anchoredPosition = Vector2.LerpUnclamped(t.anchoredPosition, Vector2.zero, 0.1f);
    }
}
