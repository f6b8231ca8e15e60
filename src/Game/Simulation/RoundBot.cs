using Engine;

/// <summary>
/// A player for headless rounds: it presses and releases the slot views and the BINGO button through the
/// host's pointer, like a finger would. "perfect" daubs each new ball within 0.3 s and claims every new
/// line at once; "casual" reacts in 0.6 to 2 s, sometimes misses, and claims late; "idle" does nothing;
/// "profile" plays as an opponent of the platform is graded (its reaction times, misses and delays);
/// "monkey" presses anything anywhere (see <see cref="MonkeyBot"/>).
/// </summary>
public sealed class RoundBot
{
    public enum Kind { Perfect, Casual, Idle, Monkey, Profile }

    private readonly Action<Vector2> pointerDown;
    private readonly Action<Vector2> pointerUp;
    private readonly Action<Vector2> pointerMove;
    private readonly Queue<Action> gesture = new();
    private GameState seenState;
    private double stateSince;
    private double itemDecisionAt = -1;
    private bool viewDecided;
    private readonly Kind kind;
    private readonly BotStyle style;
    private readonly System.Random random;
    private readonly Queue<PlannedTap> plan = new();
    private BingoBall? lastBall;
    private double claimAt = -1;
    private PlannedTap? pressing;
    private readonly MonkeyBot? monkey;

    private sealed record PlannedTap(double at, Func<GameObject?> target, Func<bool> stillWanted);

    public RoundBot(HeadlessHost host, Kind kind, ulong seed, BotStyle? style = null)
        : this(host.PointerDown, host.PointerUp, host.MovePointer, kind, seed, key => { host.KeyDown(key); host.KeyUp(key); }, host.SetFocus, style) { }

    /// <summary>
    /// A bot that presses through any input path: the headless host's, or a window's frame input. Only the
    /// monkey presses keys and leaves the window; without those paths it taps instead.
    /// </summary>
    public RoundBot(Action<Vector2> pointerDown, Action<Vector2> pointerUp, Action<Vector2> pointerMove, Kind kind, ulong seed,
        Action<KeyCode>? pressKey = null, Action<bool>? setFocus = null, BotStyle? style = null)
    {
        this.pointerDown = pointerDown;
        this.pointerUp = pointerUp;
        this.pointerMove = pointerMove;
        this.kind = kind;
        this.style = style ?? BotStyle.Regular;
        random = new System.Random(unchecked((int)(seed ^ (seed >> 32))));
        if (kind == Kind.Monkey) monkey = new MonkeyBot(pointerDown, pointerUp, pointerMove, pressKey, setFocus, seed);
    }

    // the perfect bot and the platform's stronger opponents choose the best of what a view offers
    private bool PicksWell => kind == Kind.Perfect || (kind == Kind.Profile && style.PicksWell);

    /// <summary>The bots by name: perfect, casual, idle or monkey, in any case; numbers are no names.</summary>
    public static bool TryParse(string name, out Kind kind)
    {
        kind = Kind.Perfect;
        if (string.IsNullOrWhiteSpace(name) || !char.IsLetter(name.Trim()[0])) return false;
        return Enum.TryParse(name.Trim(), ignoreCase: true, out kind) && Enum.IsDefined(kind);
    }

    /// <summary>The bots' names, for messages.</summary>
    public static string Names => string.Join(", ", Enum.GetNames<Kind>().Select(n => n.ToLowerInvariant()));

    /// <summary>A window opens on the main menu: the bot starts the match the way a player does.</summary>
    private void PressPlayInTheMenu(double now)
    {
        if (MenuManager.Current is not { isPlay: false } menu || !menu.isActiveAndEnabled) return;
        var play = menu.transform.Find(MenuSceneBuilder.PlayPath)?.gameObject;
        if (play == null || !play.activeInHierarchy) return;
        pointerDown(HeadlessHost.ScreenCentre(play));
        pressing = new PlannedTap(now, () => play, () => true);
    }

    /// <summary>In the platform's lobby the bot enters the first free tournament, as a new player would.</summary>
    private void EnterFreeTournamentInTheLobby(double now)
    {
        if (SceneManager.GetActiveScene().name != Arena.ArenaSession.LobbyScene) return;
        var free = Arena.ArenaSession.Store.Catalog.All.FirstOrDefault(t => t.IsFree);
        if (free == null) return;
        var enter = World.AllBehaviours().Select(b => b.gameObject).FirstOrDefault(g => g.name == "Enter_" + free.Id && g.activeInHierarchy);
        if (enter == null) return;
        pointerDown(HeadlessHost.ScreenCentre(enter));
        pressing = new PlannedTap(now, () => enter, () => true);
    }

    /// <summary>Looks at the round and queues input for the next frame; call once before every frame.</summary>
    public void BeforeFrame()
    {
        if (kind == Kind.Idle) return;
        if (monkey != null) { monkey.BeforeFrame(); return; }
        var now = Time.timeAsDouble;
        if (pressing != null)
        {
            // the finger comes up in the frame after it went down
            var target = pressing.target();
            pointerUp(target != null ? HeadlessHost.ScreenCentre(target) : Input.mousePosition);
            pressing = null;
            return;
        }
        if (gesture.Count > 0) { gesture.Dequeue()(); return; }
        if (BingoGameManager.Instance == null)
        {
            PressPlayInTheMenu(now);
            if (pressing == null) EnterFreeTournamentInTheLobby(now);
            return;
        }
        var state = BingoGameManager.GameState;
        if (state != seenState) { seenState = state; stateSince = now; viewDecided = false; }
        WatchNewBall(now);
        WatchLines(now);
        if (state == GameState.Tutorial && SkipTutorial(now)) return;
        if (state != GameState.Play)
        {
            PlayView(state, now);
            return;
        }
        if (UseItem(now)) return;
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

    /// <summary>Taps the first item waiting in the tube: at once for the perfect bot, after a while for the casual one.</summary>
    private bool UseItem(double now)
    {
        var tube = BonusTube.Instance;
        if (tube == null || BonusAnchorView.IsActive) { itemDecisionAt = -1; return false; }
        BingoItem? item = null;
        foreach (var slot in tube.bonusSlots)
            if (slot.bingoItem is { used: false } candidate && candidate.gameObject.activeInHierarchy) { item = candidate; break; }
        if (item == null) { itemDecisionAt = -1; return false; }
        if (itemDecisionAt < 0)
            itemDecisionAt = now + kind switch
            {
                Kind.Perfect => 0.3,
                Kind.Profile => style.ItemDelay * (0.5 + random.NextDouble()),
                _ => 1 + random.NextDouble() * 3,
            };
        if (now < itemDecisionAt) return false;
        itemDecisionAt = -1;
        Tap(item.gameObject);
        return true;
    }

    /// <summary>
    /// A player who knows the game skips the how-to-play screen once it is fully shown: at once, or after a
    /// look at the first page. Until then the round waits, and so does the bot.
    /// </summary>
    private bool SkipTutorial(double now)
    {
        var help = HelpCanvas.Instance;
        if (help == null || !help.show || !help.visible) return false;
        if (now - stateSince < (kind == Kind.Perfect ? 1.3 : 2.5)) return true;
        var skip = help.transform.Find(HelpScreen.SkipPath);
        if (skip != null && skip.gameObject.activeInHierarchy) Tap(skip.gameObject);
        return true;
    }

    /// <summary>Chooses in a bonus view once it has faded in.</summary>
    private void PlayView(GameState state, double now)
    {
        if (viewDecided) return;
        var wait = kind switch
        {
            Kind.Perfect => 0.7,
            Kind.Profile => 0.5 + style.ReactionMax + random.NextDouble(),
            _ => 1.2 + random.NextDouble() * 2,
        };
        if (now - stateSince < wait) return;
        viewDecided = true;
        // the casual player sometimes lets the view run out
        if (kind == Kind.Casual && state != GameState.Prophecy && random.NextDouble() < 0.25) return;
        if (kind == Kind.Profile && state != GameState.Prophecy && random.NextDouble() < style.MissRate) return;
        var card = BingoCardManager.Instance?.ActiveCard;
        switch (state)
        {
            case GameState.Fox:
            case GameState.TwoChoice:
                var balls = EngineObject.FindObjectsOfType<BonusBall>();
                var good = balls.FirstOrDefault(b => card != null && card.balls.Any(c => c.number == b.Number && c.GetState(card.Id) == MarkState.NotMarked));
                var pick = PicksWell ? good ?? balls.FirstOrDefault() : balls.ElementAtOrDefault(random.Next(Math.Max(1, balls.Count)));
                if (pick != null) Tap(pick.gameObject);
                break;
            case GameState.Hammer:
                var slots = BingoCardManager.Instance?.bingoSlots ?? [];
                var open = slots.Where(s => s.State == MarkState.NotMarked).ToList();
                if (open.Count > 0) Tap(open[PicksWell ? 0 : random.Next(open.Count)].gameObject);
                break;
            case GameState.Flash:
                var column = PicksWell ? WaitingColumn(card) : random.Next(5);
                if (column >= 0 && GameObject("Column" + Palette.Letters[column]) is { } button) Tap(button);
                break;
            case GameState.Chest:
                var offered = EngineObject.FindObjectOfType<JokerView>()?.Offered;
                if (offered is { Count: > 0 }) Tap(offered[PicksWell ? 0 : random.Next(offered.Count)].gameObject);
                break;
            case GameState.FortuneWheel:
                if (EngineObject.FindObjectOfType<WheelController>() is { } wheel) Pull(wheel, PicksWell ? 170 : 60 + random.Next(120));
                break;
        }
    }

    /// <summary>A column of the active card with an unmarked number still to be drawn, or -1.</summary>
    private static int WaitingColumn(BCard? card)
    {
        if (card == null) return -1;
        for (var c = 0; c < 5; c++)
            foreach (var b in card.GetBallsByColumn(c))
                if (b.GetState(card.Id) == MarkState.NotMarked && BallManager.Instance.HasRandomBall(b)) return c;
        return -1;
    }

    /// <summary>Grabs the wheel at its edge, turns it counter-clockwise by the angle, and lets go.</summary>
    private void Pull(WheelController wheel, float degrees)
    {
        var centre = (Vector2)wheel.transform.position;
        var radius = wheel.transform.rect.width * 0.35f * wheel.transform.lossyScale.x;
        Vector2 At(float a) => centre + new Vector2(MathF.Cos(a * Mathf.Deg2Rad), MathF.Sin(a * Mathf.Deg2Rad)) * radius;
        pointerDown(At(0));
        const int steps = 17;
        for (var i = 1; i <= steps; i++)
        {
            var a = degrees * i / steps;
            gesture.Enqueue(() => pointerMove(At(a)));
        }
        gesture.Enqueue(() => pointerUp(At(degrees)));
    }

    private void Tap(GameObject target)
    {
        pointerDown(HeadlessHost.ScreenCentre(target));
        pressing = new PlannedTap(Time.timeAsDouble, () => target, () => true);
    }

    private void WatchNewBall(double now)
    {
        var ball = BingoBall.Current;
        if (ball == null || ReferenceEquals(ball, lastBall)) return;
        lastBall = ball;
        var number = ball.Number;
        var cards = BingoCardManager.Instance;
        if (cards == null) return;
        var delay = kind switch
        {
            Kind.Perfect => 0.2,
            Kind.Profile => style.ReactionMin + random.NextDouble() * (style.ReactionMax - style.ReactionMin),
            _ => 0.6 + random.NextDouble() * 1.4,
        };
        if (kind == Kind.Casual && random.NextDouble() < 0.15) return;
        if (kind == Kind.Profile && random.NextDouble() < style.MissRate) return;
        var at = now + delay;
        for (var id = 0; id < cards.bingoCards.Count; id++)
        {
            var card = cards.bingoCards[id];
            var cell = card.balls.FindIndex(b => b.number == number);
            if (cell < 0) continue;
            var cardId = id;
            if (cards.bingoCards.Count > 1)
                plan.Enqueue(new PlannedTap(at, () => ReferenceEquals(cards.ActiveCard, card) ? null : GameObject("Page" + (cardId + 1)), () => true));
            plan.Enqueue(new PlannedTap(at, () => cards.bingoSlots[cell].gameObject, () => ReferenceEquals(cards.ActiveCard, card) && card.GetState(cell) == MarkState.NotMarked));
        }
    }

    private void WatchLines(double now)
    {
        var active = BingoCardManager.Instance?.ActiveCard;
        if (active == null || claimAt >= 0 || BingoGameManager.GameState != GameState.Play) return;
        if (!active.HasNewLine()) return;
        claimAt = kind switch
        {
            Kind.Perfect => now,
            Kind.Profile => now + style.ClaimDelay * (0.5 + random.NextDouble()),
            _ => now + 0.5 + random.NextDouble() * 2.5,
        };
    }

    private static GameObject? GameObject(string name)
    {
        foreach (var b in World.AllBehaviours())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b.gameObject;
        return null;
    }
}
