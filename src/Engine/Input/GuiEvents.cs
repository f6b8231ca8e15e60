namespace Engine;

/// <summary>Carries key and repaint events to the components that take part in immediate-mode passes.</summary>
internal static class GuiEvents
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
