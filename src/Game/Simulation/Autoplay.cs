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
