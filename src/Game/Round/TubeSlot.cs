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

/// <summary>The tube's slots in order; AddBall shifts every ball one slot on and puts the new one first.</summary>
public class BingoTube : MonoBehaviour
{
    public TubeSlot[] slots = [];

    protected override void Awake() => slots = GetComponentsInChildren<TubeSlot>(includeInactive: true);

    public void AddBall(BingoBall ball)
    {
        for (var i = slots.Length - 1; i > 0; i--) slots[i].ball = slots[i - 1].ball;
        if (slots.Length > 0) slots[0].ball = ball;
    }
}
