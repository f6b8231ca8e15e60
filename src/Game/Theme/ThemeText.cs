using Engine;

/// <summary>Colours a label with the colour authored for the round's theme number.</summary>
public class ThemeText : MonoBehaviour
{
    public Text? txt;
    public Color[]? colorList;

    protected override void OnEnable()
    {
        if (!ThemeEntry.TryPick(colorList, out var color)) return;
        if (!txt) { Debug.Log("ThemeText.OnEnable() - no label set on " + name); return; }
        txt!.color = color;
    }
}
