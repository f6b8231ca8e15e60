using Engine;
using Tavrin.Audio;
using Tavrin.Game.Asset;
using Tavrin.Game.News;

/// <summary>
/// Dresses a content screen from the "screens" bundle: palette colours on the registered graphics, the
/// confetti picture on the backdrop tiles and, on the news screen, the chime when there was news.
/// Until the bundle has loaded (or when it cannot) the screen keeps its built-in colours.
/// </summary>
public class ContentSkin : MonoBehaviour
{
    /// <summary>The palette of the screens once the bundle has given it.</summary>
    public static ColorPalette? Current { get; private set; }

    public Image? sky;
    public List<Image> confetti = new();
    public bool chimeOnNews;
    private bool hadNews;

    protected override void Awake() => hadNews = NewsService.NewNewsCount > 0;

    protected override void Start()
    {
        var manager = AssetBundleManager.Instance;
        if (!manager.HasBundleRef(ContentBundle.BundleId)) manager.CreateBundle(ContentBundle.BundleId, ContentBundle.FileName, "");
        if (manager.Count(ContentBundle.BundleId) > 0)
        {
            Apply(manager);
            return;
        }
        // texts, pictures and sounds in turn; the manager runs one load at a time
        manager.LoadObjects(ContentBundle.BundleId, typeof(TextAsset), false).Catch(Failed);
        manager.LoadObjects(ContentBundle.BundleId, typeof(Texture2D), false).Catch(Failed);
        manager.LoadObjects(ContentBundle.BundleId, typeof(AudioClip), true).Then(() => { if (this) Apply(manager); }).Catch(Failed);
    }

    private static void Failed(Exception e) => Debug.LogWarning("ContentSkin - the screens bundle is not available: " + e.Message);

    public void Apply(AssetBundleManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var paletteText = manager.GetObjects<TextAsset>(ContentBundle.BundleId).GetValueOrDefault(ContentBundle.PaletteName);
        if (paletteText != null)
        {
            ColorPalette palette;
            try { palette = ColorPalette.FromJson(ContentBundle.PaletteName, paletteText.text); }
            catch (Exception e)
            {
                Debug.LogWarning("ContentSkin - the palette cannot be read: " + e.Message);
                palette = new ColorPalette();
            }
            if (palette.Count > 0) ApplyPalette(palette);
        }
        if (manager.GetObjects<Texture2D>(ContentBundle.BundleId).GetValueOrDefault(ContentBundle.ConfettiName) is { } texture)
        {
            var sprite = Sprite.Create(texture);
            foreach (var tile in confetti) { tile.sprite = sprite; tile.enabled = true; }
        }
        if (chimeOnNews && hadNews && manager.GetObjects<AudioClip>(ContentBundle.BundleId).GetValueOrDefault(ContentBundle.ChimeName) is { } chime)
            AudioManager.PlaySound(chime, 0.8f);
    }

    public void ApplyPalette(ColorPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        Current = palette;
        foreach (var target in FindObjectsOfType<PaletteRole>(includeInactive: true)) target.Apply(palette);
        if (sky != null) sky.sprite = Pictures.Gradient(palette.GetColor((int)ContentBundle.Role.SkyBottom), palette.GetColor((int)ContentBundle.Role.SkyTop));
    }

    /// <summary>The built-in colour of a role, the same as the bundle's palette.</summary>
    public static Color Default(ContentBundle.Role role) => Color.FromHex(ContentBundle.PaletteHex[(int)role]);

    /// <summary>Gives the graphic its role's colour now and whenever the palette arrives (copies of templates included).</summary>
    public static T Colour<T>(T graphic, ContentBundle.Role role, float alpha = 1) where T : Graphic
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.color = Default(role).WithAlpha(alpha);
        var target = graphic.gameObject.AddComponent<PaletteRole>();
        target.role = role;
        target.alpha = alpha;
        return graphic;
    }

    internal static void Forget() => Current = null;
}

/// <summary>A graphic coloured by a role of the screens' palette.</summary>
public class PaletteRole : MonoBehaviour
{
    public ContentBundle.Role role;
    public float alpha = 1;

    protected override void Start()
    {
        if (ContentSkin.Current != null) Apply(ContentSkin.Current);
    }

    public void Apply(ColorPalette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        if (GetComponent<Graphic>() is { } g) g.color = palette.GetColor((int)role, alpha);
    }
}
