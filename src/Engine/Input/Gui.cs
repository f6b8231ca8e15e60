namespace Engine;

public enum EventType { KeyDown, KeyUp, Repaint, Layout, Used }

/// <summary>An immediate-mode GUI event: key presses for listeners, repaint passes for overlays.</summary>
public sealed class Event
{
    public EventType type;
    public KeyCode keyCode;
    public static Event? current { get; internal set; }
    public void Use() => type = EventType.Used;
}

/// <summary>Components that take part in immediate-mode GUI passes.</summary>
public interface IGuiHandler
{
    void OnGUI();
}

/// <summary>Immediate-mode drawing over the UI: a colour, a depth, textures across the screen.</summary>
public static class GUI
{
    internal readonly struct Command
    {
        public readonly Texture2D texture;
        public readonly Rect screenRect;
        public readonly Color color;
        public readonly int depth;
        public readonly int order;
        public Command(Texture2D texture, Rect screenRect, Color color, int depth, int order)
        { this.texture = texture; this.screenRect = screenRect; this.color = color; this.depth = depth; this.order = order; }
    }

    internal static readonly List<Command> Commands = new();

    public static Color color { get; set; } = Color.white;
    /// <summary>Lower depths draw on top.</summary>
    public static int depth { get; set; }

    /// <summary>Draws a texture over a rectangle in GUI coordinates (origin top left, y down).</summary>
    public static void DrawTexture(Rect position, Texture2D texture)
    {
        if (Event.current?.type != EventType.Repaint) return;
        Commands.Add(new Command(texture, position, color, depth, Commands.Count));
    }
}

internal static class Gui
{
    private static readonly Event Shared = new();
    private static readonly List<IGuiHandler> Handlers = new();

    /// <summary>Step one of a frame: each key event goes through the GUI handlers.</summary>
    public static void DispatchInputEvents()
    {
        var input = Input.Current;
        foreach (var key in input.keysDown) Dispatch(EventType.KeyDown, key);
        foreach (var key in input.keysUp) Dispatch(EventType.KeyUp, key);
    }

    /// <summary>The draw step's repaint pass; overlays queue their textures.</summary>
    public static void Repaint()
    {
        Commands.Clear();
        Dispatch(EventType.Repaint, KeyCode.None);
    }

    private static List<GUI.Command> Commands => GUI.Commands;

    private static void Dispatch(EventType type, KeyCode key)
    {
        Handlers.Clear();
        foreach (var b in World.AllBehaviours())
            if (b is IGuiHandler h && b.isActiveAndEnabled) Handlers.Add(h);
        if (Handlers.Count == 0) return;
        foreach (var h in Handlers)
        {
            Shared.type = type;
            Shared.keyCode = key;
            Event.current = Shared;
            var color = GUI.color;
            var depth = GUI.depth;
            try { h.OnGUI(); }
            catch (Exception e) { Debug.LogException(e); }
            GUI.color = color;
            GUI.depth = depth;
        }
        Event.current = null;
    }
}
