using System.Collections;
using System.Globalization;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Captures what the screen shows: thumbnails kept in memory and saved into numbered snapshot slots, and
/// screenshots written as PNG files, one per resolution of the aspect group closest to the screen's. One
/// instance lives across scenes; its key starts a capture (a series when <see cref="ShotCount"/> is 2 or more).
/// </summary>
public sealed class UISceneCamera : MonoBehaviour
{
    /// <summary>An aspect group, "width:height", and the resolutions that name its screenshots.</summary>
    [Serializable]
    public sealed class AspectRatio
    {
        public string Aspect = "";
        public List<Resolution> Resolutions = new();

        public AspectRatio() { }

        public AspectRatio(string aspect, params Resolution[] resolutions)
        {
            Aspect = aspect;
            Resolutions = resolutions.ToList();
        }

        /// <summary>Width over height; 0 when the text is not two whole numbers or either is 0.</summary>
        public float GetAspectRatio() => TryParse(Aspect, out var a, out var b) && a != 0 && b != 0 ? a / (float)b : 0;
    }

    [Serializable]
    public sealed class Resolution
    {
        public bool Enabled = true;
        public int Width = 640;
        public int Height = 480;
        public bool Valid;

        public Resolution() { }

        public Resolution(int width, int height)
        {
            Width = width;
            Height = height;
        }
    }

    public static UISceneCamera? Instance { get; private set; }

    public KeyCode KeyCode = KeyCode.S;
    public int ShotDelay;
    public int ShotRepeatTime;
    public int ShotCount;
    public int shotCount;
    public int nameCount;
    public bool takingShots;
    public string Folder = "Assets/Screenshots";
    public string SaveName = "screenshot";
    public bool SaveNameResolution = true;
    public bool SaveNameCounter;
    public bool SaveNameDate;
    public bool SaveNameTime;
    public List<AspectRatio> ResolutionList = new();
    public Sprite? ThumbnailSprite;
    public byte[]? bytes;

    /// <summary>The clock in file names; local time.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Files written by the last capture, for the log and for tests.</summary>
    public IReadOnlyList<string> LastSaved => lastSaved;
    private readonly List<string> lastSaved = new();

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (KeyCode == KeyCode.None || !Input.GetKeyDown(KeyCode) || takingShots) return;
        takingShots = true;
        shotCount = 0;
        if (ShotCount >= 2) InvokeRepeating(nameof(TakeScreenshot), ShotDelay, MathF.Max(0.01f, ShotRepeatTime));
        else Invoke(nameof(TakeScreenshot), ShotDelay);
    }

    // ---- thumbnails and snapshot slots

    /// <summary>A thumbnail of half the screen's width and height, when there is an instance.</summary>
    public static void TakeThumbnail()
    {
        if (Instance != null) Instance.StartCoroutine(Instance.Thumbnail(Screen.width / 2, Screen.height / 2));
    }

    public static void SaveThumbnail(int slot) => Instance?.SaveShot(slot);

    public static string SnapShotName(int slot) =>
        Path.Combine(Application.persistentDataPath, "snapshot_" + slot.ToString(CultureInfo.InvariantCulture) + ".png");

    /// <summary>Writes the last thumbnail into a snapshot slot, replacing what was there; nothing without a thumbnail.</summary>
    public void SaveShot(int slot)
    {
        if (bytes is not { Length: > 0 }) return;
        var path = SnapShotName(slot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private IEnumerator Thumbnail(int w, int h)
    {
        yield return new WaitForEndOfFrame();
        Texture2D? texture = null;
        var done = false;
        TakeScreenshot(w, h, t => { texture = t; done = true; });
        yield return new WaitUntil(() => done);
        if (texture == null) yield break;
        bytes = texture.EncodeToPNG();
        ThumbnailSprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), pixelsPerUnit: 1);
    }

    /// <summary>
    /// The next drawn frame scaled to w × h; null where nothing is drawn. The frame is the one drawn for the
    /// screen, so a thumbnail shows exactly what the player saw.
    /// </summary>
    public void TakeScreenshot(int w, int h, Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        ScreenCapture.CaptureFrame(frame => done(frame == null ? null : Resample(frame, System.Math.Max(1, w), System.Math.Max(1, h))));
    }

    /// <summary>A picture scaled to a size by averaging the pixels each new one covers.</summary>
    public static Texture2D Resample(Texture2D source, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Texture2D(w, h) { name = "shot" };
        var to = result.GetPixels32();
        var from = source.Pixels;
        for (var y = 0; y < h; y++)
        {
            int y0 = y * source.height / h, y1 = System.Math.Max(y0 + 1, (y + 1) * source.height / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * source.width / w, x1 = System.Math.Max(x0 + 1, (x + 1) * source.width / w);
                long r = 0, g = 0, b = 0, n = 0;
                for (var sy = y0; sy < y1 && sy < source.height; sy++)
                    for (var sx = x0; sx < x1 && sx < source.width; sx++)
                    {
                        var p = from[sy * source.width + sx];
                        r += p.r; g += p.g; b += p.b; n++;
                    }
                to[y * w + x] = n == 0 ? new Color32(0, 0, 0, 255) : new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
            }
        }
        result.Apply();
        return result;
    }

    // ---- screenshots

    public void CreateFolder()
    {
        if (!string.IsNullOrEmpty(Folder) && !Directory.Exists(Folder)) Directory.CreateDirectory(Folder);
    }

    public string ScreenShotName(int width, int height)
    {
        var now = Clock();
        // without a folder the player's data folder takes them: the program's own folder may be read-only
        var folder = string.IsNullOrEmpty(Folder) ? Application.persistentDataPath + "/screenshots" : Folder;
        var name = Path.Combine(folder, SaveName);
        if (SaveNameResolution) name += "_" + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
        if (SaveNameCounter) name += "_" + nameCount.ToString("000", CultureInfo.InvariantCulture);
        if (SaveNameDate) name += "_" + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (SaveNameTime) name += "_" + now.ToString("HH-mm-ss", CultureInfo.InvariantCulture);
        return (name + ".png").Replace('\\', '/');
    }

    /// <summary>One step of a capture series (called by name, at once or repeatedly).</summary>
    private void TakeScreenshot()
    {
        CreateFolder();
        if (ShotCount < 2) takingShots = false;
        else if (shotCount >= ShotCount)
        {
            takingShots = false;
            CancelInvoke(nameof(TakeScreenshot));
            return;
        }
        else shotCount++;
        nameCount++;
        StartCoroutine(SaveRoutine());
    }

    private IEnumerator SaveRoutine()
    {
        Debug.Log("Screenshot");
        yield return new WaitForEndOfFrame();
        var aspect = Camera.main?.aspect ?? Screen.width / (float)System.Math.Max(1, Screen.height);
        var group = BestGroup(ResolutionList, aspect);
        if (group == null) yield break;
        Texture2D? frame = null;
        var done = false;
        ScreenCapture.CaptureFrame(f => { frame = f; done = true; });
        yield return new WaitUntil(() => done);
        lastSaved.Clear();
        if (frame == null)
        {
            Debug.Log("UISceneCamera - no frame to save: nothing is drawn here");
            yield break;
        }
        var png = frame.EncodeToPNG();
        foreach (var resolution in group.Resolutions)
        {
            if (!resolution.Enabled) continue;
            var path = ScreenShotName(resolution.Width, resolution.Height);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, png);
            lastSaved.Add(path);
            Debug.Log("Screenshot saved: " + path);
        }
        Destroy(frame);
    }

    // ---- aspect texts

    /// <summary>The group whose aspect is nearest; the earlier on a tie; none for an empty list.</summary>
    public static AspectRatio? BestGroup(IReadOnlyList<AspectRatio> groups, float aspect)
    {
        ArgumentNullException.ThrowIfNull(groups);
        AspectRatio? best = null;
        var distance = float.MaxValue;
        foreach (var g in groups)
        {
            var d = MathF.Abs(g.GetAspectRatio() - aspect);
            if (d < distance) { best = g; distance = d; }
        }
        return best;
    }

    public static bool IsValidAspectRatio(string aspect, int w, int h)
    {
        if (!TryParse(aspect, out var a, out var b) || a == 0 || b == 0 || w == 0 || h == 0) return false;
        return (long)w * 1000 / a == (long)h * 1000 / b;
    }

    public static int GetAspectRatioHeight(string aspect, int w)
    {
        if (!TryParse(aspect, out var a, out var b) || a == 0 || b == 0 || w == 0) return 0;
        return (int)((long)w * 1000 / a * b / 1000);
    }

    private static bool TryParse(string? aspect, out int a, out int b)
    {
        a = b = 0;
        var parts = (aspect ?? "").Split(':');
        if (aspect is null or "") return parts.Length == 2;
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out a)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out b);
    }
}
