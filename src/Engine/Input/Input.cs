namespace Engine;

public enum KeyCode { None, Escape, Space, Return, Backspace, F12, P, M, S, Alpha1, Alpha2, Alpha3 }

/// <summary>What a host read from its devices for one frame. Positions are screen pixels, origin bottom left.</summary>
public sealed class InputFrame
{
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerPressed;
    public bool pointerReleased;
    public readonly List<KeyCode> keysDown = new();
    public readonly List<KeyCode> keysUp = new();
    /// <summary>The characters typed this frame, for a text field.</summary>
    public readonly System.Text.StringBuilder typed = new();

    public void Clear()
    {
        pointerPressed = pointerReleased = false;
        keysDown.Clear();
        keysUp.Clear();
        typed.Clear();
    }
}

/// <summary>The frame's input, read once at the start of the frame.</summary>
public static class Input
{
    private static readonly InputFrame Empty = new();
    private static InputFrame current = Empty;

    public static Vector2 mousePosition => current.pointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && current.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && current.pointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && current.pointerReleased;
    public static bool GetKeyDown(KeyCode key) => current.keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => current.keysUp.Contains(key);
    /// <summary>The characters typed this frame; empty in most frames.</summary>
    public static string inputString => current.typed.Length == 0 ? "" : current.typed.ToString();
    public static bool anyKeyDown => current.keysDown.Count > 0 || current.pointerPressed;

    internal static InputFrame Current => current;
    internal static void BeginFrame(InputFrame? frame) => current = frame ?? Empty;
    internal static void Reset() => current = Empty;
}
