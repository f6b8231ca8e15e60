using Engine;

/// <summary>
/// The round's clear colour by theme number. The engine has no camera: the colour goes to the full-screen
/// background Image on this object instead.
/// </summary>
public class ThemeCamera : MonoBehaviour
{
    public Color[]? colorList;

    protected override void OnEnable()
    {
        if (!ThemeEntry.TryPick(colorList, out var color)) return;
        var background = GetComponent<Image>();
        if (!background) { Debug.Log("ThemeCamera.OnEnable() - no background image on " + name); return; }
        background!.color = color;
    }
}
