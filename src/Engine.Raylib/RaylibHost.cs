using System.Globalization;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>
/// The desktop host: one resizable Raylib window, the mouse as the finger, Escape as the back key,
/// the world advanced in fixed steps as real time asks and drawn once per displayed frame.
/// </summary>
public static class RaylibHost
{
    // one convention for the whole program: 0 done, 1 what was asked failed, 2 the machine or the input cannot serve it
    public const int ExitOk = 0;
    public const int ExitBootFailed = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitNoWindow = 2;
    public const int ExitScreenshotFailed = 1;

    private static readonly RlColor Background = new(18, 18, 26, 255);

    private static readonly (KeyboardKey key, KeyCode code)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.P, KeyCode.P), (KeyboardKey.M, KeyCode.M), (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.One, KeyCode.Alpha1), (KeyboardKey.Two, KeyCode.Alpha2), (KeyboardKey.Three, KeyCode.Alpha3),
        (KeyboardKey.Kp1, KeyCode.Alpha1), (KeyboardKey.Kp2, KeyCode.Alpha2), (KeyboardKey.Kp3, KeyCode.Alpha3),
    ];

    /// <summary>The bold sans font of this machine (the built-in font where there is none).</summary>
    public static Font DefaultFont => SystemFonts.Bold;

    /// <summary>Opens the window, boots the game and runs it until the window closes or the game quits. Returns the exit code.</summary>
    public static int Run(HostOptions options, Action boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(boot);
        var screenshotPath = string.IsNullOrWhiteSpace(options.ScreenshotPath) ? null : Path.GetFullPath(options.ScreenshotPath);
        var screenshotFrame = Math.Max(1, options.ScreenshotFrames);

        World.Reset();
        Reported.Clear();
        Debug.SetLogFile(Path.Combine(Application.persistentDataPath, Debug.LogFileName));
        // pictures and sounds made by code are kept for the next start of this build
        ContentCache.Folder = Path.Combine(Application.temporaryCachePath, "content");
        try
        {
            var noDisplay = DisplayProbe.WhyNoDisplay();
            if (noDisplay != null)
            {
                Debug.LogError("RaylibHost - cannot open the game window: " + noDisplay);
                return ExitNoDisplay;
            }

            SystemFonts.LookUpAhead();
            // Raylib writes its log to standard output; only its errors are worth a line there
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (!OpenWindow(options))
            {
                Debug.LogError("RaylibHost - the window could not be opened (no usable display or OpenGL driver)");
                return ExitNoWindow;
            }

            try
            {
                AudioSystem.Backend = RaylibAudio.TryStart();
                return RunWindow(options, boot, screenshotPath, screenshotFrame);
            }
            finally
            {
                RaylibAudio.Shutdown();
                Raylib.CloseWindow();
            }
        }
        finally
        {
            ContentCache.Folder = null;
            Debug.SetLogFile(null);
        }
    }

    /// <summary>True once the window is drawn by a software renderer: it gets no multisampling.</summary>
    public static bool SoftwareRenderer { get; private set; }

    /// <summary>True when the window's back buffer was seen to keep its pixels when presented.</summary>
    public static bool WindowKeepsFrame { get; private set; }

    /// <summary>
    /// Opens the window hidden and without multisampling, asks which renderer draws it, and only on a hardware
    /// one opens it again with 4x multisampling: on a software renderer that alone costs most of a frame.
    /// </summary>
    private static bool OpenWindow(HostOptions options)
    {
        var title = string.IsNullOrEmpty(options.Title) ? "Tavrin Bingo" : options.Title;
        var (width, height) = RequestedSize(options);
        GlRenderer.LimitSoftwareThreads(0);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        var renderer = GlRenderer.CurrentName();
        SoftwareRenderer = GlRenderer.IsSoftware(renderer);
        WindowKeepsFrame = false;
        if (options.Antialiasing && !SoftwareRenderer)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, title);
            return Raylib.IsWindowReady();
        }
        if (SoftwareRenderer)
        {
            Debug.Log("RaylibHost - software renderer (" + renderer + "): no multisampling");
            WindowKeepsFrame = BackBufferProbe.KeepsFrame();
            Debug.Log("RaylibHost - the back buffer " + (WindowKeepsFrame ? "keeps" : "does not keep") + " its frame when presented");
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private static int RunWindow(HostOptions options, Action boot, string? screenshotPath, int screenshotFrame)
    {
        if (options.Width <= 0 && options.Height <= 0) FitToMonitor();
        DisableBuiltinScreenshots();
        // Escape is the game's back key; only the close button quits
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        var fps = TargetFps();
        // a software renderer's frames are paced asleep by the host, not by Raylib's spinning limiter
        var pacer = SoftwareRenderer ? new FramePacer() : null;
        Raylib.SetTargetFPS(pacer == null ? fps : 0);

        Fonts.Bold = SystemFonts.Bold;
        Fonts.Regular = SystemFonts.Regular;
        HostBridge.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HostBridge.SetDpi(96f * Raylib.GetWindowScaleDPI().X);
        Screen.SetSafeInsets(options.SafeInsets);

        // a software renderer pays for every pixel: it draws again only what changed
        using var renderer = new RaylibRenderer { ClearColor = Background, Retained = SoftwareRenderer, WindowKeepsFrame = WindowKeepsFrame };
        var pinnedRenderer = new PinnedScreenRenderer(renderer);
        var frames = 0;
        var drewThisFrame = false;
        // the drawn frame is shown only after the world's end of frame, so routines waiting for it can still read it
        var presentPending = false;
        string? captureTo = null;
        var captureFailed = false;
        var captured = false;

        World.Drawing += () =>
        {
            drewThisFrame = true;
            frames++;
            if (ScreenCapture.TakeRequest() is { } requested) captureTo = requested;
            if (screenshotPath != null && frames == screenshotFrame) captureTo = screenshotPath;
            else if (screenshotPath != null && options.ExtraScreenshotFrames.Contains(frames))
                captureTo = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshotPath))!,
                    Path.GetFileNameWithoutExtension(screenshotPath) + "-" + frames + Path.GetExtension(screenshotPath));
            Raylib.BeginDrawing();
            presentPending = true;
            if (!renderer.Retained) Raylib.ClearBackground(Background);
            renderer.BeginFrame();
            // a failing element must not cut the frame short: scene loads and saves follow the draw step
            try { UISystem.Draw(FrameRenderer(renderer, pinnedRenderer)); }
            catch (Exception e) { LogOnce(e); }
            renderer.EndFrame();
            Rlgl.DrawRenderBatchActive();
            if (captureTo != null)
            {
                var ok = SaveScreen(captureTo);
                if (captureTo == screenshotPath) { captured = true; captureFailed = !ok; }
                captureTo = null;
            }
            if (ScreenCapture.FrameWanted) ScreenCapture.DeliverFrame(ReadScreen());
        };
        ScreenCapture.Reader = new BackBufferReader();
        TextMetrics.Host = renderer;
        GUIUtility.Clipboard = new WindowClipboard();

        try
        {
            boot();
            Absences.Report();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Debug.LogError("RaylibHost - the game failed to start");
            PlayerPrefs.Save();
            TextMetrics.Host = null;
            return ExitBootFailed;
        }

        // input gathers over displayed frames until a step takes it; the steps after the first in one frame see no new presses
        var input = new InputFrame();
        var clock = new FixedStepClock(StepSeconds);
        // displayed frames that stepped the world: several steps of a faster watch count once
        var steppedFrames = 0;
        bool sawFocus = Raylib.IsWindowFocused();
        var focused = true;
        while (!Application.isQuitting)
        {
            if (Raylib.WindowShouldClose())
            {
                Application.Quit();
                break;
            }

            if (screenshotPath == null)
            {
                // a window that never had focus (started behind others, or with no window manager) counts as focused
                bool nowFocused = Raylib.IsWindowFocused();
                sawFocus |= nowFocused;
                // a pinned world plays a log's own focus changes, not the window's
                if (sawFocus && nowFocused != focused && HostControl.PinnedScreen == null)
                {
                    focused = nowFocused;
                    HostBridge.SetFocus(focused);
                }
            }

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (HostControl.PinnedScreen == null && (w != Screen.width || h != Screen.height)) HostBridge.SetScreenSize(w, h);

            var wantedFps = TargetFps();
            if (wantedFps != fps && pacer == null) Raylib.SetTargetFPS(wantedFps);
            fps = wantedFps;

            // F12 is the game's: its screenshot component saves a picture per resolution group
            ReadInput(input, w, h);

            // repeatable captures advance one step per displayed frame whatever the real time; a faster watch runs more of the same steps
            var due = (options.FixedStep > 0 ? 1 : clock.Advance(Raylib.GetFrameTime())) * HostControl.StepsPerFrame;
            drewThisFrame = false;
            try
            {
                if (due == 0) World.Draw();
                for (var i = 0; i < due; i++)
                {
                    World.Step(options.FixedStep > 0 ? options.FixedStep : StepSeconds, input, draw: i == due - 1);
                    input.Clear();
                }
                if (due > 0) steppedFrames++;
            }
            catch (Exception e)
            {
                LogOnce(e);
            }
            finally
            {
                if (presentPending)
                {
                    presentPending = false;
                    Raylib.EndDrawing();
                }
            }
            // Raylib reads the devices in EndDrawing: a frame that failed before drawing still has to present one
            if (!drewThisFrame)
            {
                renderer.WindowDrawnOver();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Raylib.EndDrawing();
            }

            pacer?.Wait(fps);
            if (captured) break;
            // a game that fails before its draw step every frame would otherwise never be captured
            if (screenshotPath != null && steppedFrames > screenshotFrame + 600)
            {
                Debug.LogError("RaylibHost - no frame was drawn for the screenshot after " + steppedFrames + " frames");
                break;
            }
        }

        PlayerPrefs.Save();
        ScreenCapture.Reader = null;
        GUIUtility.Clipboard = null;
        TextMetrics.Host = null;
        if (screenshotPath != null && (!captured || captureFailed)) return ExitScreenshotFailed;
        return ExitOk;
    }

    /// <summary>Reads the back buffer, which holds the drawn frame until the host presents it after the end of the frame.</summary>
    private sealed class BackBufferReader : IScreenReader
    {
        public unsafe Color32[]? ReadScreen(out int width, out int height)
        {
            width = height = 0;
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    Debug.LogError("RaylibHost - cannot read the screen");
                    return null;
                }
                width = image.Width;
                height = image.Height;
                var rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4);
                var pixels = new Color32[width * height];
                // the window's rows come top first; the engine's pictures keep the bottom row first
                for (var y = 0; y < height; y++)
                {
                    var row = rgba.Slice((height - 1 - y) * width * 4, width * 4);
                    for (var x = 0; x < width; x++)
                        pixels[y * width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
                }
                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>The desktop's clipboard, through the window.</summary>
    private sealed class WindowClipboard : IClipboard
    {
        public string? GetText() => Raylib.GetClipboardText_();

        public void SetText(string text) => Raylib.SetClipboardText(text);
    }

    private static readonly HashSet<string> Reported = new();

    /// <summary>Logs an exception the first time it is seen: one that recurs every frame would flood the log.</summary>
    private static void LogOnce(Exception e)
    {
        if (Reported.Count < 100 && Reported.Add(e.GetType().Name + e.Message + e.StackTrace)) Debug.LogException(e);
    }

    /// <summary>The world's step: the same on every display, so a round plays alike at any frame rate.</summary>
    public const float StepSeconds = 1f / 60f;

    private static int TargetFps() => Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;

    private static (int w, int h) RequestedSize(HostOptions o)
    {
        if (o.Width > 0 && o.Height > 0) return (o.Width, o.Height);
        if (o.Height > 0) return (Math.Max(1, o.Height * 9 / 16), o.Height);
        if (o.Width > 0) return (o.Width, Math.Max(1, o.Width * 16 / 9));
        return (540, 960);
    }

    /// <summary>Shrinks the default window to nine tenths of the monitor's height when it does not fit, keeping 9:16.</summary>
    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var h = Raylib.GetScreenHeight();
        var limit = (int)(mh * 0.9f);
        if (h <= limit) return;
        h = limit;
        var w = h * 9 / 16;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>
    /// Raylib saves its own F12 capture as screenshotNNN.png into the folder that was current when the window opened:
    /// it keeps pointing at the buffer GetWorkingDirectory fills. Refilling that buffer with a folder that is then
    /// removed makes those saves fail, so F12 leaves only the host's timestamped file and no litter in the working folder.
    /// </summary>
    private static unsafe void DisableBuiltinScreenshots()
    {
        var original = Environment.CurrentDirectory;
        var gone = Path.Combine(Path.GetTempPath(), "bingo-capture-off-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(gone);
            Environment.CurrentDirectory = gone;
            Raylib.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally
        {
            try
            {
                Environment.CurrentDirectory = original;
                Directory.Delete(gone);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Adds this displayed frame's devices to input that no step has taken yet.</summary>
    private static void ReadInput(InputFrame input, int screenWidth, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        var (scale, x, y) = HostControl.Fit(screenWidth, screenHeight);
        // a pinned world takes the pointer in its own pixels
        input.pointerPosition = new Vector2((mouse.X - x) / scale, (screenHeight - mouse.Y - y) / scale);
        input.pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.pointerPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.pointerReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key) && !input.keysDown.Contains(code)) input.keysDown.Add(code);
            if (Raylib.IsKeyReleased(key) && !input.keysUp.Contains(code)) input.keysUp.Add(code);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0x10000 && !char.IsSurrogate((char)c)) input.typed.Append((char)c);
    }

    /// <summary>The renderer for this frame: a pinned world is drawn scaled into the window.</summary>
    private static IRenderer FrameRenderer(RaylibRenderer renderer, PinnedScreenRenderer pinned)
    {
        if (HostControl.PinnedScreen is not { } screen) return renderer;
        var (scale, x, y) = HostControl.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        pinned.BeginFrame(new Vector2(screen.width, screen.height), scale, new Vector2(x, y));
        return pinned;
    }

    /// <summary>The finished back buffer (before it is presented) as a texture, bottom row first; null when it cannot be read.</summary>
    private static unsafe Texture2D? ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var texture = new Texture2D(image.Width, image.Height) { name = "screen" };
            var pixels = texture.GetPixels32();
            for (var y = 0; y < image.Height; y++)
            {
                var row = rgba.Slice((image.Height - 1 - y) * image.Width * 4, image.Width * 4);
                for (var x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], 255);
            }
            texture.Apply();
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Reads the finished back buffer (before it is presented) and writes it as a PNG.</summary>
    private static unsafe bool SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Debug.LogError("RaylibHost - cannot read the screen for " + path);
                return false;
            }
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var png = ScreenshotPng.Encode(image.Width, image.Height, rgba);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            Debug.Log("Screenshot saved: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("RaylibHost - cannot write screenshot " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
