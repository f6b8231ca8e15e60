namespace Engine;

/// <summary>The system clipboard as a drawing host offers it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; null when it holds none or cannot be read.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>Immediate-mode GUI helpers: the system's copy buffer.</summary>
public static class GUIUtility
{
    private static string copied = "";

    /// <summary>The host's clipboard; none keeps the copied text in memory (headless runs).</summary>
    public static IClipboard? Clipboard { get; set; }

    /// <summary>Text copied to the clipboard, and what it holds now (another program may have replaced it).</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard?.GetText() ?? copied;
        set
        {
            copied = value ?? "";
            Clipboard?.SetText(copied);
        }
    }

    /// <summary>A new world starts with an empty copy buffer.</summary>
    internal static void Reset() => copied = "";
}
