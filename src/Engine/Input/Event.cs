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
