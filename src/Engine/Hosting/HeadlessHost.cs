namespace Engine;

/// <summary>
/// Runs the world with no window: the clock advances only when told, by a fixed frame time,
/// so the same input always gives the same frames. Tests, bots and simulations drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputFrame input = new();
    private readonly string? ownedDataRoot;
    private readonly string savedStreamingAssets;

    public float FrameTime { get; set; }
    public NullRenderer Renderer { get; } = new();
    /// <summary>Whether each frame runs the UI drawing pass (into the null renderer).</summary>
    public bool DrawFrames { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, string? dataRoot = null, int width = 1080, int height = 1920)
    {
        FrameTime = frameTime;
        World.Reset();
        if (dataRoot == null)
        {
            ownedDataRoot = Path.Combine(Path.GetTempPath(), "bingo-headless-" + Guid.NewGuid().ToString("N"));
            dataRoot = ownedDataRoot;
        }
        Application.SetDataRoot(dataRoot);
        savedStreamingAssets = Application.streamingAssetsPath;
        Application.streamingAssetsPath = Path.Combine(dataRoot, "content");
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));
        Screen.SetSize(width, height);
        Screen.SetSafeArea(null);
        World.Drawing += () => { if (DrawFrames) UISystem.Draw(Renderer); };
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(FrameTime, input);
            input.Clear();
        }
    }

    /// <summary>One displayed frame as the window runs it: <see cref="HostControl.StepsPerFrame"/> steps, drawn after the last. Returns the steps run.</summary>
    public int StepFrame()
    {
        var steps = HostControl.StepsPerFrame;
        for (var i = 0; i < steps; i++)
        {
            World.Step(FrameTime, input, draw: i == steps - 1);
            input.Clear();
        }
        return steps;
    }

    /// <summary>One frame with input given whole (a replayed log); the host's own pointer state is left alone.</summary>
    public void Step(InputFrame frame) => World.Step(FrameTime, frame);

    /// <summary>Steps whole frames until at least the given unscaled seconds have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-4)));

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void MovePointer(Vector2 screenPoint) => input.pointerPosition = screenPoint;

    /// <summary>
    /// The pointer up at the screen's corner, no keys, the window focused, as in a host just made: a new
    /// round starts from the same input whatever the last one left.
    /// </summary>
    public void ResetInput()
    {
        input.Clear();
        input.pointerPosition = Vector2.zero;
        input.pointerHeld = false;
        if (!Application.isFocused) SetFocus(true);
    }

    /// <summary>The finger goes down at a screen point in the next frame.</summary>
    public void PointerDown(Vector2 screenPoint)
    {
        input.pointerPosition = screenPoint;
        input.pointerPressed = true;
        input.pointerHeld = true;
    }

    public void PointerUp(Vector2 screenPoint)
    {
        input.pointerPosition = screenPoint;
        input.pointerReleased = true;
        input.pointerHeld = false;
    }

    /// <summary>Down in one frame, up in the next, like a quick touch.</summary>
    public void Tap(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        Step();
        PointerUp(screenPoint);
        Step();
    }

    /// <summary>The centre of an element's rectangle on screen.</summary>
    public static Vector2 ScreenCentre(GameObject go)
    {
        // each root canvas lays out its own tree; the world's canvas list saves a walk over every behaviour
        Canvas.ForceUpdateCanvases();
        return go.transform.TransformPoint(go.transform.rect.center);
    }

    public void Tap(GameObject go) => Tap(ScreenCentre(go));

    public void KeyUp(KeyCode key) => input.keysUp.Add(key);
    /// <summary>Characters typed in the next frame, as a keyboard would give them.</summary>
    public void Type(string text) => input.typed.Append(text);
    public void KeyDown(KeyCode key) => input.keysDown.Add(key);

    public void SetFocus(bool focused) => World.NotifyFocus(focused);

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Insets the screen's safe area, as a phone's notch and bars would.</summary>
    public void SetSafeArea(SafeInsets insets) => Screen.SetSafeInsets(insets);

    public void Dispose()
    {
        PlayerPrefs.Save();
        World.Reset();
        if (ownedDataRoot != null)
        {
            try { Directory.Delete(ownedDataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Application.SetDataRoot(null);
        Application.streamingAssetsPath = savedStreamingAssets;
    }
}
