namespace Engine;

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
