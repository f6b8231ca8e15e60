/*
 * Drives the running game by writing into the input of each frame. Install parses the script,
 * builds the bot and sets World.InputHook; from then on the hook gives a frame to one source only:
 * the release of a scripted tap, else the script step due, else the bot. The pointer and key
 * helpers write to the shared current input, which the hook sets before anything else. Pictures
 * are taken only in frames that reach the bot.
 */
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

    /// <summary>
    /// Static, so a view saved once is not saved again even after another Install.
    /// </summary>
    private static readonly HashSet<string> Captured = new();
    private static GameState lastState;
    private static int stateFrames;
    /// <summary>
    /// Not reset when the state changes: the frames of separate anchor showings add up to the 40.
    /// </summary>
    private static int anchorFrames;

    private static void CaptureViews()
    {
        if (CaptureFolder == null || BingoGameManager.Instance == null) return;
        var state = BingoGameManager.GameState;
        // The first frame seen in a new state counts as 1. Frames spent on a tap's release or a
        // script step don't come here and aren't counted.
        if (state != lastState) { lastState = state; stateFrames = 0; }
        stateFrames++;
        string? name = null;
        var settle = state == GameState.Bingo ? 15 : 40;
        // The whole "or" list is one pattern, so the frame count applies to each state in it.
        // Equality makes this true in a single frame of a stay.
        if (stateFrames == settle && state is >= GameState.Hammer and <= GameState.FortuneWheel or GameState.Bingo or GameState.SuperBingo or GameState.TimeUp)
            name = state.ToString();
        else if (state == GameState.Play && BonusTube.Instance is { } tube && tube.bonusSlots.Count(s => s.bingoItem != null) >= 2)
            name = "TubeItems";
        else if (state == GameState.Play && BonusAnchorView.IsActive && ++anchorFrames == 40)
            name = "Anchor";
        // Add both tests and records the name; TubeItems comes up frame after frame but is saved
        // once.
        if (name == null || !Captured.Add(name)) return;
        Directory.CreateDirectory(CaptureFolder);
        ScreenCapture.CaptureScreenshot(Path.Combine(CaptureFolder, name + ".png"));
    }

    public static void Install(RoundBot.Kind kind, ulong seed, string? script)
    {
        // Parsing comes first, so a bad script throws before any hook is replaced.
        if (!TryParse(script, out var steps, out var error)) throw new ArgumentException(error, nameof(script));
        var missing = new HashSet<int>();
        var bot = new RoundBot(Down, Up, Move, kind, seed, Press);
        var frame = 0;
        string? releaseOn = null;
        World.InputHook = input =>
        {
            current = input;
            frame++;
            // A tap spans two frames: pressed at frame 10, it is released at 11, which ends there,
            // so the next step can run at 12 at the earliest.
            if (releaseOn != null)
            {
                // Looked up again because the object may have moved or gone since the press; if
                // gone, the pointer is released where it is.
                var target = Find(releaseOn);
                Up(target != null ? HeadlessHost.ScreenCentre(target) : input.pointerPosition);
                releaseOn = null;
                return;
            }
            for (var i = 0; i < steps.Count; i++)
            {
                var (at, action, argument) = steps[i];
                if (at != frame) continue;
                if (action == "key") { input.keysDown.Add(Key(argument)); input.keysUp.Add(Key(argument)); }
                else if (Find(argument) is { } target)
                {
                    Down(HeadlessHost.ScreenCentre(target));
                    releaseOn = argument;
                }
                else if (missing.Add(i)) Debug.Log("Autoplay - script step " + (i + 1) + ": nothing named " + argument + " on screen at frame " + at + "; no tap");
                // Ends the frame even when the tap found no target, so the bot sits it out, and of
                // two steps with the same frame only the first runs.
                return;
            }
            CaptureViews();
            bot.BeforeFrame();
        };
    }

    private static void Press(KeyCode key)
    {
        if (current == null) return;
        current.keysDown.Add(key);
        current.keysUp.Add(key);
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

    /// <summary>
    /// Enum.TryParse also accepts digits and comma lists; the letter test and IsDefined screen
    /// these. None doubles as "no such key".
    /// </summary>
    private static KeyCode Key(string name) =>
        name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<KeyCode>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) ? k : KeyCode.None;

    private static GameObject? Find(string name)
    {
        foreach (var b in World.AllBehaviours())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b.gameObject;
        return null;
    }

    /// <summary>
    /// Reads a script: steps "frame=tap:Name" or "frame=key:Name", separated by ";" or line breaks. A step
    /// that is not one of these is an error naming its number, as the steps are counted from 1.
    /// </summary>
    public static bool TryParse(string? script, out List<(int at, string action, string argument)> steps, out string? error)
    {
        steps = new List<(int, string, string)>();
        error = null;
        if (string.IsNullOrWhiteSpace(script)) return true;
        var parts = script.Split([';', '\n'], StringSplitOptions.TrimEntries);
        var number = 0;
        foreach (var part in parts)
        {
            // Empty parts take no number: in "a;;b", b is step 2.
            if (part.Length == 0) continue;
            number++;
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            // For "120=tap:Play", eq is 3 and colon 7, giving "tap", "Play" and frame 120.
            var action = eq >= 0 && colon > eq ? part[(eq + 1)..colon].Trim().ToLowerInvariant() : "";
            var argument = colon >= 0 ? part[(colon + 1)..].Trim() : "";
            // The position tests must precede the slice, which would throw for an eq of -1. The
            // styles allow no sign.
            if (eq < 1 || colon < eq || !int.TryParse(part[..eq], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var at) || at < 1)
                error = "step " + number + " \"" + part + "\" is not frame=tap:Name or frame=key:Name (a frame number from 1)";
            else if (action is not ("tap" or "key"))
                error = "step " + number + " \"" + part + "\": \"" + action + "\" is neither tap nor key";
            else if (argument.Length == 0)
                error = "step " + number + " \"" + part + "\" names nothing to " + action;
            else if (action == "key" && Key(argument) == KeyCode.None)
                error = "step " + number + " \"" + part + "\": no key is named \"" + argument + "\"";
            else
            {
                steps.Add((at, action, argument));
                continue;
            }
            // A failed parse hands back no steps, not those read before the error.
            steps.Clear();
            return false;
        }
        return true;
    }
}
