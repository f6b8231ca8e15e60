using Engine;

/// <summary>Tints an image with the colour authored for the round's theme number.</summary>
public class ThemeImage : MonoBehaviour
{
    public Image? image;
    public Color[]? colorList;

    protected override void OnEnable()
    {
        if (!ThemeEntry.TryPick(colorList, out var color)) return;
        if (!image) { Debug.Log("ThemeImage.OnEnable() - no image set on " + name); return; }
        image!.color = color;
    }
}
