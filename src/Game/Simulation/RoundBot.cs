using Engine;

/// <summary>
/// A player for headless rounds: it presses and releases the slot views and the BINGO button through the
/// host's pointer, like a finger would. "perfect" daubs each new ball within 0.3 s and claims every new
/// line at once; "casual" reacts in 0.6 to 2 s, sometimes misses, and claims late; "idle" does nothing.
/// </summary>
public sealed class RoundBot
{
    public enum Kind { Perfect, Casual, Idle }

    private readonly Action<Vector2> pointerDown;
    private readonly Action<Vector2> pointerUp;
    private readonly Kind kind;
    private readonly System.Random random;
    private readonly Queue<PlannedTap> plan = new();
    private BingoBall? lastBall;
    private double claimAt = -1;
    private PlannedTap? pressing;

    private sealed record PlannedTap(double at, Func<GameObject?> target, Func<bool> stillWanted);

    public RoundBot(HeadlessHost host, Kind kind, ulong seed) : this(host.PointerDown, host.PointerUp, kind, seed) { }

    /// <summary>A bot that presses through any input path: the headless host's, or a window's frame input.</summary>
    public RoundBot(Action<Vector2> pointerDown, Action<Vector2> pointerUp, Kind kind, ulong seed)
    {
        this.pointerDown = pointerDown;
        this.pointerUp = pointerUp;
        this.kind = kind;
        random = new System.Random(unchecked((int)(seed ^ (seed >> 32))));
    }

    public static bool TryParse(string name, out Kind kind) => Enum.TryParse(name, ignoreCase: true, out kind);

    /// <summary>Looks at the round and queues input for the next frame; call once before every frame.</summary>
    public void BeforeFrame()
    {
        if (kind == Kind.Idle) return;
        var now = Time.timeAsDouble;
        if (pressing != null)
        {
            // the finger comes up in the frame after it went down
            var target = pressing.target();
            pointerUp(target != null ? HeadlessHost.ScreenCentre(target) : Input.mousePosition);
            pressing = null;
            return;
        }
        if (BingoGameManager.Instance == null) return;
        WatchNewBall(now);
        WatchLines(now);
        if (BingoGameManager.GameState != GameState.Play) return;
        while (plan.Count > 0 && plan.Peek().at <= now)
        {
            var next = plan.Dequeue();
            if (!next.stillWanted()) continue;
            var target = next.target();
            if (target == null || !target.activeInHierarchy) continue;
            pointerDown(HeadlessHost.ScreenCentre(target));
            pressing = next;
            return;
        }
        if (claimAt >= 0 && now >= claimAt)
        {
            claimAt = -1;
            var button = GameObject("BingoButton");
            if (button != null)
            {
                pointerDown(HeadlessHost.ScreenCentre(button));
                pressing = new PlannedTap(now, () => button, () => true);
            }
        }
    }

    private void WatchNewBall(double now)
    {
        var ball = BingoBall.Current;
        if (ball == null || ReferenceEquals(ball, lastBall)) return;
        lastBall = ball;
        var number = ball.Number;
        var cards = BingoCardManager.Instance;
        if (cards == null) return;
        var delay = kind == Kind.Perfect ? 0.2 : 0.6 + random.NextDouble() * 1.4;
        if (kind == Kind.Casual && random.NextDouble() < 0.15) return;
        var at = now + delay;
        for (var id = 0; id < cards.bingoCards.Count; id++)
        {
            var card = cards.bingoCards[id];
            var cell = card.balls.FindIndex(b => b.number == number);
            if (cell < 0) continue;
            var cardId = id;
            if (cards.bingoCards.Count > 1)
                plan.Enqueue(new PlannedTap(at, () => ReferenceEquals(cards.ActiveCard, card) ? null : GameObject("Page" + (cardId + 1)), () => true));
            plan.Enqueue(new PlannedTap(at, () => cards.bingoSlots[cell].gameObject, () => ReferenceEquals(cards.ActiveCard, card) && card.GetState(cell) == 0));
        }
    }

    private void WatchLines(double now)
    {
        var active = BingoCardManager.Instance?.ActiveCard;
        if (active == null || claimAt >= 0 || BingoGameManager.GameState != GameState.Play) return;
        var hasNewLine = false;
        for (var line = 0; line < active.lines.Length && !hasNewLine; line++) hasNewLine = active.CheckLine(line);
        if (!hasNewLine) return;
        claimAt = kind == Kind.Perfect ? now : now + 0.5 + random.NextDouble() * 2.5;
    }

    private static GameObject? GameObject(string name)
    {
        foreach (var b in World.AllBehaviours())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b.gameObject;
        return null;
    }
}
