using System.Diagnostics;
using System.Reflection;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    private static string? dataRoot;
    private static string? defaultDataRoot;
    private static string? versionText;
    private const string NeutralName = "Game";
    private static string product = NeutralName;
    private static string? dataVariable;

    /// <summary>
    /// The program's name, which names its folder in the user's local application data. The program sets it before
    /// anything touches its folders.
    /// </summary>
    public static string productName
    {
        get => product;
        set
        {
            product = string.IsNullOrWhiteSpace(value) ? NeutralName : value;
            defaultDataRoot = null;
        }
    }

    /// <summary>The environment variable that, when set, moves every folder elsewhere; none when null.</summary>
    public static string? dataFolderVariable
    {
        get => dataVariable;
        set
        {
            dataVariable = string.IsNullOrWhiteSpace(value) ? null : value;
            defaultDataRoot = null;
        }
    }

    /// <summary>The program's version string (its informational version without build metadata).</summary>
    public static string version
    {
        get => versionText ??= ReadVersion();
        set => versionText = value;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>Per-user data that survives runs: preferences, records, statistics, the log.</summary>
    public static string persistentDataPath => Ensure(Path.Combine(dataRootPath, "data"));

    /// <summary>Scratch files the game may lose: screenshots to share, downloads.</summary>
    public static string temporaryCachePath => Ensure(Path.Combine(dataRootPath, "cache"));

    /// <summary>Read-only content that belongs to the program (generated on first start when missing).</summary>
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public static bool isFocused { get; internal set; } = true;
    public static bool isQuitting { get; private set; }
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Called when the host loses or regains focus; the world forwards it to the components.</summary>
    public static event Action<bool>? focusChanged;
    public static event Action? quitting;

    /// <summary>
    /// The package name of the store that installed this copy, as the operating system reports it; a desktop
    /// copy has none.
    /// </summary>
    public static string? installerName { get; set; }

    /// <summary>Addresses the application asked to open (the headless host records instead of opening).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Moves every folder under the given root (tests and tools use a temporary one).</summary>
    public static void SetDataRoot(string? root)
    {
        dataRoot = root;
        defaultDataRoot = null;
    }

    /// <summary>The folder that holds the persistent data and the cache (not created by asking).</summary>
    public static string dataRootPath => dataRoot ?? (defaultDataRoot ??= DefaultDataRoot());

    private static string DefaultDataRoot()
    {
        var env = dataVariable == null ? null : Environment.GetEnvironmentVariable(dataVariable);
        if (!string.IsNullOrEmpty(env)) return env;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "user");
        return Path.Combine(local, product);
    }

    private static string Ensure(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { Debug.LogError("Application() - cannot create " + path + ": " + e.Message); }
        return path;
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    /// <summary>Opens a web or mail address in the user's browser; other schemes are refused.</summary>
    /// <summary>Hands an address to the desktop's opener; false when it is refused or no opener could be started.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https" && uri.Scheme != "mailto"))
        {
            Debug.LogWarning("Application.OpenURL() - refused address: " + url);
            return false;
        }
        if (UrlOpener != null) return UrlOpener(uri.AbsoluteUri);
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Application.OpenURL() - failed: " + e.Message);
            return false;
        }
    }

    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        quitting?.Invoke();
    }

    internal static void SetFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
    }

    internal static void ResetForHost()
    {
        isQuitting = false;
        isFocused = true;
        focusChanged = null;
        quitting = null;
    }
}
