using System.Globalization;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Keeps the main camera to a horizontal band of the screen, with the aspect of that band.</summary>
public sealed class UICameraAspectRatio : MonoBehaviour
{
    public float minX;
    public float maxX = 1;
    public float aspect { get; private set; }

    protected override void Awake()
    {
        var a = Screen.width / (float)System.Math.Max(1, Screen.height);
        Debug.Log("Aspect Ratio: " + a.ToString(CultureInfo.InvariantCulture));
        aspect = a * (maxX - minX);
        if (Camera.main is not { } cam) return;
        cam.rect = new Rect(minX, 0, maxX - minX, 1);
        cam.aspect = aspect;
    }

    protected override void Update()
    {
        if (Camera.main is { } cam) cam.aspect = aspect;
    }
}
