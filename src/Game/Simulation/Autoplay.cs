using System.Globalization;
using Engine;

/// <summary>
/// Plays the window by itself: a bot and an optional script of taps and keys by frame, fed into each
/// frame's input like a finger and a keyboard would. Used for demonstrations and repeatable screenshots.
/// </summary>
public static class Autoplay
{
    private static InputFrame? current;

    /// <summary>The script: "frame=tap:ObjectName" or "frame=key:escape", separated by ";".</summary>
    /// <summary>A folder to save a picture of every bonus view and of the tube with its items, once each.</summary>
    public static string? CaptureFolder { get; set; }

    private static readonly HashSet<string> Captured = new();
    private static GameState lastState;
    private static int stateFrames;
    private static int anchorFrames;

    private static void CaptureViews()
    {
        if (CaptureFolder == null || BingoGameManager.Instance == null) return;
        var state = BingoGameManager.GameState;
        if (state != lastState) { lastState = state; stateFrames = 0; }
        stateFrames++;
        string? name = null;
        var settle = state == GameState.Bingo ? 15 : 40;
        if (stateFrames == settle && state is >= GameState.Hammer and <= GameState.FortuneWheel or GameState.Bingo or GameState.SuperBingo or GameState.TimeUp)
            name = state.ToString();
        else if (state == GameState.Play && BonusTube.Instance is { } tube && tube.bonusSlots.Count(s => s.bingoItem != null) >= 2)
            name = "TubeItems";
        else if (state == GameState.Play && BonusAnchorView.IsActive && ++anchorFrames == 40)
            name = "Anchor";
        if (name == null || !Captured.Add(name)) return;
        Directory.CreateDirectory(CaptureFolder);
        ScreenCapture.CaptureScreenshot(Path.Combine(CaptureFolder, name + ".png"));
    }

    public static void Install(RoundBot.Kind kind, ulong seed, string? script)
    {
        var steps = Parse(script);
        var bot = new RoundBot(Down, Up, Move, kind, seed);
        var frame = 0;
        string? releaseOn = null;
        World.InputHook = input =>
        {
            current = input;
            frame++;
            if (releaseOn != null)
            {
                var target = Find(releaseOn);
                Up(target != null ? HeadlessHost.ScreenCentre(target) : input.pointerPosition);
                releaseOn = null;
                return;
            }
            foreach (var (at, action, argument) in steps)
            {
                if (at != frame) continue;
                if (action == "key") { input.keysDown.Add(Key(argument)); input.keysUp.Add(Key(argument)); }
                else if (action == "tap" && Find(argument) is { } target)
                {
                    Down(HeadlessHost.ScreenCentre(target));
                    releaseOn = argument;
                }
                return;
            }
            CaptureViews();
            bot.BeforeFrame();
        };
    }

    private static void Down(Vector2 p)
    {
        if (current == null) return;
        current.pointerPosition = p;
        current.pointerPressed = true;
        current.pointerHeld = true;
    }

    private static void Move(Vector2 p)
    {
        if (current == null) return;
        current.pointerPosition = p;
        current.pointerHeld = true;
    }

    private static void Up(Vector2 p)
    {
        if (current == null) return;
        current.pointerPosition = p;
        current.pointerReleased = true;
        current.pointerHeld = false;
    }

    private static KeyCode Key(string name) => Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) ? k : KeyCode.None;

    private static GameObject? Find(string name)
    {
        foreach (var b in World.AllBehaviours())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b.gameObject;
        return null;
    }

    private static List<(int at, string action, string argument)> Parse(string? script)
    {
        var list = new List<(int, string, string)>();
        if (string.IsNullOrWhiteSpace(script)) return list;
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var colon = part.IndexOf(':');
            if (eq < 1 || colon < eq || !int.TryParse(part[..eq], NumberStyles.Integer, CultureInfo.InvariantCulture, out var at))
            {
                Debug.Log("Autoplay - ignored script step '" + part + "' (use frame=tap:Name or frame=key:escape)");
                continue;
            }
            list.Add((at, part[(eq + 1)..colon].ToLowerInvariant(), part[(colon + 1)..]));
        }
        return list;
    }
}
