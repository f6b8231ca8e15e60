using System.Globalization;
using Engine;

/// <summary>
/// Picks a canvas's reference resolution and the camera's size by the screen's shape: the first resolution
/// for screens up to 2:1, the second for taller ones; and the scaler's width-or-height match for tall phones.
/// </summary>
public class CanvasChanger : MonoBehaviour
{
    public static float scalerValue = 1;

    public CanvasScaler? canvasScaler;
    public Image? background;
    public Vector2[] resolutions = [new(1080, 1920), new(1080, 2340)];

    protected override void Start()
    {
        SetResolution();
        Debug.Log("SafeArea: " + Screen.safeArea);
    }

    private static float Ratio()
    {
        var r = Screen.height / (float)Math.Max(1, Screen.width);
        Debug.Log("Scale " + r.ToString(CultureInfo.InvariantCulture));
        return r;
    }

    public void SetResolution()
    {
        var r = Ratio();
        var tall = r >= 2 && resolutions.Length > 1;
        var chosen = resolutions.Length > 0 ? resolutions[tall ? 1 : 0] : new Vector2(1080, 1920);
        Debug.Log("Set Resolution " + chosen);
        if (canvasScaler != null) canvasScaler.referenceResolution = chosen;
        var camera = Camera.main;
        if (!tall)
        {
            if (camera != null) camera.orthographicSize = 5;
            return;
        }
        var stretch = resolutions[1].y / resolutions[0].y;
        if (camera != null) camera.orthographicSize = stretch * 5;
        if (background != null) background.transform.localScale = new Vector3(stretch, 1, 1);
    }

    /// <summary>The match for a height-to-width ratio: 1 up to 16:9, easing to 0.6 for 9:19.5 and taller.</summary>
    public static float MatchFor(float ratio) =>
        ratio > 1.78f ? 0.6f + (0.95f - 0.6f) * Mathf.Clamp01((2.1655f - ratio) * 2.6f) : 1;

    public void SetMatch()
    {
        var m = MatchFor(Ratio());
        if (canvasScaler != null) canvasScaler.matchWidthOrHeight = m;
        scalerValue = m;
    }
}
