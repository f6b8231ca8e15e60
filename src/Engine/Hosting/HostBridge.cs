using System.Diagnostics;

namespace Engine;

/// <summary>The engine's host-only setters, for hosts that live outside this assembly.</summary>
public static class HostBridge
{
    /// <summary>The window's drawable size in pixels changed.</summary>
    public static void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    public static void SetDpi(float dpi) { if (dpi > 0) Screen.dpi = dpi; }

    /// <summary>The window gained or lost focus; components hear of it as focus and pause calls.</summary>
    public static void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        World.NotifyFocus(focused);
    }
}

/// <summary>The typefaces the game draws with. The desktop host sets them from the machine's fonts; headless runs keep the built-in one.</summary>
public static class Fonts
{
    public static Font Bold { get; set; } = Font.Builtin;
    public static Font Regular { get; set; } = Font.Builtin;

    /// <summary>A sans-serif TrueType or OpenType file found by fontconfig, or null when there is none.</summary>
    public static string? FindSystemFont(bool bold)
    {
        // fc-match always answers with its closest match, so the first family that gives a loadable file wins
        string[] families = ["DejaVu Sans", "Liberation Sans", "sans-serif"];
        foreach (var family in families)
        {
            var file = FcMatch(bold ? family + ":bold" : family);
            if (file != null) return file;
        }
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}", pattern },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            // collections (.ttc) and bitmap fonts cannot be loaded as one face
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (process.ExitCode != 0 || (ext != ".ttf" && ext != ".otf") || !File.Exists(path)) return null;
            return path;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // no fontconfig on this machine
            return null;
        }
    }
}

/// <summary>A drawing host's window: the frame it has drawn, read back before it is shown.</summary>
public interface IScreenReader
{
    /// <summary>Every pixel of the drawn frame, bottom row first; null when there is none to read.</summary>
    Color32[]? ReadScreen(out int width, out int height);
}

/// <summary>
/// Reads and saves the drawn screen. Saving waits for the next drawn frame (hosts without a window ignore
/// it); reading answers the frame drawn last, so it belongs at the end of a frame. A frame asked for as a
/// texture is handed back by the host that draws it, or null at the end of the frame where nothing is drawn.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Requests = new();
    private static readonly List<Action<Texture2D?>> FrameRequests = new();

    /// <summary>The drawing host's window; none headless, where nothing is drawn.</summary>
    public static IScreenReader? Reader { get; set; }

    /// <summary>The drawn frame, bottom row first; null without a drawing host.</summary>
    public static Color32[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        return Reader?.ReadScreen(out width, out height);
    }

    public static void CaptureScreenshot(string path) => Requests.Enqueue(path);

    /// <summary>The host takes the oldest request, if any.</summary>
    public static string? TakeRequest() => Requests.Count > 0 ? Requests.Dequeue() : null;

    /// <summary>The next drawn frame, at the screen's size, bottom row first; null where nothing is drawn.</summary>
    public static void CaptureFrame(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        FrameRequests.Add(done);
    }

    /// <summary>Whether something waits for a frame: a host reads the screen back only then.</summary>
    public static bool FrameWanted => FrameRequests.Count > 0;

    /// <summary>The host hands the frame it has just drawn to everyone waiting.</summary>
    public static void DeliverFrame(Texture2D? frame) => Deliver(frame);

    /// <summary>End of a frame that drew: requests no host answered get null, as nothing is drawn here.</summary>
    internal static void EndFrame() => Deliver(null);

    private static void Deliver(Texture2D? frame)
    {
        if (FrameRequests.Count == 0) return;
        var waiting = FrameRequests.ToArray();
        FrameRequests.Clear();
        foreach (var done in waiting)
        {
            try { done(frame); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        Requests.Clear();
        FrameRequests.Clear();
    }
}
