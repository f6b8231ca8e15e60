using Engine;

/// <summary>
/// A player that knows nothing of bingo: it taps and drags anywhere on the screen and on whatever takes a
/// touch, presses the back key, pauses and resumes, opens the sound dialog and moves its sliders, leaves the
/// window and comes back, and in some rounds quits from the pause dialog. Now and then it daubs the newest
/// ball, so the power meter fills and the bonus views open under the same random input. Every choice and every moment comes
/// from its own generator, seeded from the round's seed, so a monkey round is as repeatable as any other and
/// never touches the match's shared draws.
/// </summary>
public sealed class MonkeyBot
{
    /// <summary>Mean seconds between two actions.</summary>
    public const double MeanPause = 0.4;

    /// <summary>Share of rounds in which the monkey means to quit from the pause dialog.</summary>
    public const double QuitShare = 0.25;

    private readonly Action<Vector2> pointerDown;
    private readonly Action<Vector2> pointerUp;
    private readonly Action<Vector2> pointerMove;
    private readonly Action<KeyCode>? pressKey;
    private readonly Action<bool>? setFocus;
    private readonly System.Random random;
    private readonly Queue<Action> gesture = new();
    private readonly double quitAfter;
    private double startedAt = -1;
    private double nextAt = -1;
    private double backAt = -1;
    private Vector2 finger;

    public MonkeyBot(Action<Vector2> pointerDown, Action<Vector2> pointerUp, Action<Vector2> pointerMove,
        Action<KeyCode>? pressKey, Action<bool>? setFocus, ulong seed)
    {
        this.pointerDown = pointerDown;
        this.pointerUp = pointerUp;
        this.pointerMove = pointerMove;
        this.pressKey = pressKey;
        this.setFocus = setFocus;
        // mixed, so the monkey's stream is not the other bots' stream for the same seed
        var mixed = unchecked(seed * 0x9E3779B97F4A7C15UL + 0x6D6F6E6B6579UL);
        random = new System.Random(unchecked((int)(mixed ^ (mixed >> 32))));
        // seconds after its first frame
        quitAfter = random.NextDouble() < QuitShare ? 5 + random.NextDouble() * 150 : double.PositiveInfinity;
    }

    /// <summary>Queues this frame's input; call once before every frame.</summary>
    public void BeforeFrame()
    {
        var now = Time.unscaledTimeAsDouble;
        if (startedAt < 0) { startedAt = now; nextAt = now + Wait(); }
        if (gesture.Count > 0) { gesture.Dequeue()(); return; }
        if (backAt >= 0)
        {
            if (now < backAt) return;
            backAt = -1;
            setFocus?.Invoke(true);
            return;
        }
        if (now < nextAt) return;
        nextAt = now + Wait();
        if (Find("Resume") is { } resume) InPause(resume, now);
        else if (Find("MusicVolume") is { } slider) InSoundDialog(slider);
        else Anywhere();
    }

    private double Wait() => -Math.Log(1 - random.NextDouble()) * MeanPause;

    private void InPause(GameObject resume, double now)
    {
        if (now - startedAt >= quitAfter && Find("Quit") is { } quit) { Tap(quit); return; }
        var roll = random.NextDouble();
        if (roll < 0.45) Tap(resume);
        else if (roll < 0.6 && Find("Sound", resume.transform.parent?.gameObject) is { } sound) Tap(sound);
        else if (roll < 0.7 && Find("HowToPlay") is { } help) Tap(help);
        else if (roll < 0.85) Back();
        // taps on the dialog's own buttons, but never its quit button unless the monkey means to quit
        else if (roll < 0.95) TapSomething(exceptQuit: true);
        else TapAnywhere();
    }

    private void InSoundDialog(GameObject slider)
    {
        var roll = random.NextDouble();
        if (roll < 0.4) Slide(random.NextDouble() < 0.5 ? slider : Find("SoundVolume") ?? slider);
        else if (roll < 0.55 && Find("Haptic") is { } haptic) Tap(haptic);
        else if (roll < 0.85 && Find("Close", slider.transform.parent?.gameObject) is { } close) Tap(close);
        else if (roll < 0.95) Back();
        else TapAnywhere();
    }

    private void Anywhere()
    {
        var roll = random.NextDouble();
        if (roll < 0.12 && NewestBallCell() is { } cell) Tap(cell);
        else if (roll < 0.30) TapAnywhere();
        else if (roll < 0.42) Drag(RandomPoint());
        else if (roll < 0.72) TapSomething(exceptQuit: true);
        else if (roll < 0.78) DragSomething();
        else if (roll < 0.82) Back();
        else if (roll < 0.85 && Find("Pause") is { } pause) Tap(pause);
        else if (roll < 0.88 && Find("Sound") is { } sound) Tap(sound);
        else if (roll < 0.90 && setFocus != null) LeaveWindow();
        else if (Find("BingoButton") is { } bingo) Tap(bingo);
        else TapAnywhere();
    }

    /// <summary>The cell of the shown card that holds the newest ball's number, if it has one.</summary>
    private static GameObject? NewestBallCell()
    {
        if (BingoBall.Current is not { } ball || BingoCardManager.Instance is not { ActiveCard: { } card } cards) return null;
        var cell = card.balls.FindIndex(b => b.number == ball.Number);
        return cell >= 0 && cell < cards.bingoSlots.Length && cards.bingoSlots[cell].gameObject.activeInHierarchy ? cards.bingoSlots[cell].gameObject : null;
    }

    private void LeaveWindow()
    {
        setFocus!(false);
        backAt = Time.unscaledTimeAsDouble + 0.2 + random.NextDouble() * 2.8;
    }

    private void Back()
    {
        if (pressKey != null) pressKey(KeyCode.Escape);
        else TapAnywhere();
    }

    private Vector2 RandomPoint() => new((float)(random.NextDouble() * Screen.width), (float)(random.NextDouble() * Screen.height));

    private void TapAnywhere() => TapAt(RandomPoint());

    private void TapAt(Vector2 point)
    {
        finger = point;
        pointerDown(point);
        gesture.Enqueue(() => pointerUp(finger));
    }

    private void Tap(GameObject target) => TapAt(HeadlessHost.ScreenCentre(target));

    /// <summary>Down at a point, a wandering path of a few steps, and up where it ends.</summary>
    private void Drag(Vector2 from)
    {
        finger = from;
        pointerDown(from);
        var steps = 2 + random.Next(18);
        for (var i = 0; i < steps; i++)
        {
            var step = new Vector2((float)(random.NextDouble() - 0.5) * 240, (float)(random.NextDouble() - 0.5) * 240);
            gesture.Enqueue(() =>
            {
                finger = new Vector2(Math.Clamp(finger.x + step.x, 0, Screen.width), Math.Clamp(finger.y + step.y, 0, Screen.height));
                pointerMove(finger);
            });
        }
        gesture.Enqueue(() => pointerUp(finger));
    }

    private void Slide(GameObject slider)
    {
        var centre = HeadlessHost.ScreenCentre(slider);
        var half = slider.transform.rect.width * slider.transform.lossyScale.x / 2;
        finger = centre;
        pointerDown(centre);
        var to = centre.x + (float)(random.NextDouble() * 2 - 1) * half * 1.2f;
        for (var i = 1; i <= 6; i++)
        {
            var x = centre.x + (to - centre.x) * i / 6;
            gesture.Enqueue(() => { finger = new Vector2(x, centre.y); pointerMove(finger); });
        }
        gesture.Enqueue(() => pointerUp(finger));
    }

    private void TapSomething(bool exceptQuit)
    {
        var targets = Touchable(exceptQuit);
        if (targets.Count == 0) { TapAnywhere(); return; }
        Tap(targets[random.Next(targets.Count)]);
    }

    private void DragSomething()
    {
        var targets = Touchable(exceptQuit: true);
        if (targets.Count == 0) { Drag(RandomPoint()); return; }
        Drag(HeadlessHost.ScreenCentre(targets[random.Next(targets.Count)]));
    }

    /// <summary>Every object on screen that takes a touch, in the world's order.</summary>
    private static List<GameObject> Touchable(bool exceptQuit)
    {
        var found = new List<GameObject>();
        var seen = new HashSet<GameObject>();
        foreach (var b in World.AllBehaviours())
        {
            if (b is not (IPointerDownHandler or IPointerClickHandler or IPointerUpHandler)) continue;
            var go = b.gameObject;
            if (!go.activeInHierarchy || (exceptQuit && go.name == "Quit") || !seen.Add(go)) continue;
            found.Add(go);
        }
        return found;
    }

    private static GameObject? Find(string name, GameObject? under = null)
    {
        foreach (var b in World.AllBehaviours())
        {
            var go = b.gameObject;
            if (go.name != name || !go.activeInHierarchy) continue;
            if (under == null || IsUnder(go.transform, under.transform)) return go;
        }
        return null;
    }

    private static bool IsUnder(RectTransform t, RectTransform parent)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (ReferenceEquals(p, parent)) return true;
        return false;
    }
}
