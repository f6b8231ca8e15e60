namespace Engine;

/// <summary>
/// An orthographic view of the world: a position, a half height in world units and a band of the screen.
/// Canvases draw in screen pixels and need none; world objects and the fitting components that size them
/// convert through it.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    private static readonly List<Camera> Enabled = new();

    public bool orthographic = true;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5;
    /// <summary>The view's band of the screen, 0 to 1 each way.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>The camera's world position; z only orders cameras.</summary>
    public Vector3 position;
    private float? aspectOverride;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? main => Enabled.Count > 0 ? Enabled[0] : null;

    /// <summary>Width over height of the view; set, it stays until <see cref="ResetAspect"/>.</summary>
    public float aspect
    {
        get => aspectOverride ?? (pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var r = pixelRect;
        var unit = r.height > 0 ? orthographicSize / (r.height / 2) : 0;
        var aspectFix = r.height > 0 && r.width > 0 ? aspect / (r.width / r.height) : 1;
        return new Vector2(position.x + (screen.x - r.center.x) * unit * aspectFix, position.y + (screen.y - r.center.y) * unit);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var r = pixelRect;
        var unit = r.height > 0 ? orthographicSize / (r.height / 2) : 1;
        var aspectFix = r.height > 0 && r.width > 0 ? aspect / (r.width / r.height) : 1;
        return new Vector2(r.center.x + (world.x - position.x) / (unit * aspectFix), r.center.y + (world.y - position.y) / unit);
    }

    protected override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected override void OnDisable() => Enabled.Remove(this);

    internal static void Reset() => Enabled.Clear();
}
