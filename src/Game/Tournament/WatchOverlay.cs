using Arena;
using Engine;

/// <summary>
/// The strip over a watched round: whose round it is, "WATCHING", the speeds and the way out. Nothing of it
/// takes the round's input: the log's taps pass through it to the round, and the window's own pointer works
/// it by position alone.
/// </summary>
public sealed class WatchOverlay : MonoBehaviour
{
    public const int SortingOrder = 900;
    private static readonly Vector2 StripSize = new(1040, 62);

    private RoundWatch? watch;
    private readonly List<(int speed, RectTransform rect, Image face)> speeds = new();
    private RectTransform? back;

    public static WatchOverlay Build(RoundWatch watch)
    {
        ArgumentNullException.ThrowIfNull(watch);
        var (canvas, safe) = ArenaUi.Canvas("WatchOverlay", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var overlay = canvas.gameObject.AddComponent<WatchOverlay>();
        overlay.watch = watch;

        // along the bottom edge, below the round's BINGO button and card in either orientation
        var strip = ArenaUi.Panel("Strip", safe, new Vector2(0, StripSize.y / 2), StripSize, ArenaUi.Night.WithAlpha(0.85f), 30, new Vector2(0.5f, 0)).transform;
        var pill = ArenaUi.Panel("Watching", strip, new Vector2(-400, 0), new Vector2(200, 50), ArenaUi.Red, 25).transform;
        var watching = ArenaUi.Label("Label", pill, "WATCHING", 28, Color.white, Vector2.zero, new Vector2(180, 40));
        watching.bestFit = false;
        ArenaUi.Label("Player", strip, watch.PlayerName.ToUpperInvariant(), 30, Color.white, new Vector2(-160, 0), new Vector2(260, 50), TextAnchor.MiddleLeft);
        var x = 85f;
        foreach (var speed in RoundWatch.Speeds)
        {
            var face = ArenaUi.Panel("WatchSpeed" + speed, strip, new Vector2(x, 0), new Vector2(92, 50), ArenaUi.Dusk, 25);
            ArenaUi.Label("Label", face.transform, speed + "x", 28, Color.white, Vector2.zero, new Vector2(80, 40));
            overlay.speeds.Add((speed, face.transform, face));
            x += 104;
        }
        var backFace = ArenaUi.Panel("WatchBack", strip, new Vector2(440, 0), new Vector2(140, 50), ArenaUi.Blue, 25);
        ArenaUi.Label("Label", backFace.transform, "BACK", 28, Color.white, Vector2.zero, new Vector2(120, 40));
        overlay.back = backFace.transform;
        overlay.ShowSpeed();
        return overlay;
    }

    /// <summary>The window's own input of this step: a press on a speed or on BACK, or the back key.</summary>
    public void Handle(InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (watch == null) return;
        if (input.keysUp.Contains(KeyCode.Escape)) { watch.Leave(); return; }
        if (!input.pointerPressed) return;
        var at = input.pointerPosition;
        if (back != null && Contains(back, at))
        {
            ArenaSounds.Click();
            watch.Leave();
            return;
        }
        foreach (var (speed, rect, _) in speeds)
        {
            if (!Contains(rect, at)) continue;
            ArenaSounds.Click();
            watch.SetSpeed(speed);
            ShowSpeed();
            return;
        }
    }

    /// <summary>The screen point of a button's centre (for scripts and tests).</summary>
    public Vector2 SpeedButton(int speed) => Centre(speeds.First(s => s.speed == speed).rect);

    public Vector2 BackButton => Centre(back!);

    private void ShowSpeed()
    {
        foreach (var (speed, _, face) in speeds) face.color = speed == (watch?.Speed ?? 1) ? ArenaUi.Gold : ArenaUi.Dusk;
    }

    private static Vector2 Centre(RectTransform t)
    {
        Canvas.ForceUpdateCanvases();
        return t.TransformPoint(t.rect.center);
    }

    private static bool Contains(RectTransform t, Vector2 screenPoint)
    {
        var local = t.InverseTransformPoint(screenPoint);
        return t.rect.Contains(local);
    }
}
