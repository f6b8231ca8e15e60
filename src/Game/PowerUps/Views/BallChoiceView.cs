using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>What the fox and the two-choice view share: balls under anchor points and a countdown.</summary>
public abstract class BallChoiceView : CanvasGameView
{
    public BonusBall? ballTemplate;
    public RectTransform[] ballPositions = [];
    public BingoClock? clock;

    /// <summary>The balls of the current showing, in anchor order.</summary>
    public IReadOnlyList<BonusBall> Balls => ballPositions
        .Select(p => p.childCount > 0 ? p.GetChild(p.childCount - 1).gameObject.GetComponent<BonusBall>() : null)
        .OfType<BonusBall>().Where(b => (bool)b).ToList();

    protected void RemoveBalls()
    {
        foreach (var anchor in ballPositions)
        {
            if (anchor == null) continue;
            for (var i = anchor.childCount - 1; i >= 0; i--)
            {
                var child = anchor.GetChild(i).gameObject;
                // detached at once, so a new showing in the same frame never finds the old balls
                child.transform.SetParent(null, false);
                Destroy(child);
            }
        }
    }

    protected BonusBall? CreateBall(int anchor, int number, int type)
    {
        if (ballTemplate == null || anchor >= ballPositions.Length || ballPositions[anchor] == null) return null;
        var ball = Instantiate(ballTemplate, ballPositions[anchor]);
        // the tilt is cosmetic: the engine's own generator, never the shared draw
        ball.WorldRotation = Engine.Random.Range(-10f, 10f);
        ball.LocalPosition = Vector2.zero;
        ball.type = type;
        ball.SetNumber(number, BingoGameManager.Instance?.ballTheme ?? 0);
        return ball;
    }

    protected void StartClock(float seconds, Action onEnd)
    {
        clock?.StartWithTime(seconds, () =>
        {
            onEnd();
            AudioManager.PlaySound("number_fail", 1);
        }, _ => AudioManager.PlaySound("alarm", 1));
    }

    protected static void Pulse() => HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);

    public override void StopClock() => clock?.Stop();

    protected override void OnDisable() => RemoveBalls();
}
