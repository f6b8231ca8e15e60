/*
 * Reads and writes labels through At, which turns a missing array or a bad index into null for the
 * callers to handle.
 */
using Engine;

/// <summary>Text labels addressed by index; indices out of range are ignored.</summary>
public class UITextList : MonoBehaviour
{
    public Text[] textMeshes = [];

    public bool Active
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    private Text? At(int index) =>
        textMeshes != null && index >= 0 && index < textMeshes.Length ? textMeshes[index] : null;

    public void SetText(int index, string value)
    {
        var label = At(index);
        if (label != null) label.text = value ?? "";
    }

    public void SetColor(int index, Color color)
    {
        var label = At(index);
        if (label != null) label.color = color;
    }

    /// <summary>
    /// A missing label reads as empty text, just like a blank one; GetColor likewise falls back to
    /// white.
    /// </summary>
    public string GetText(int index) => At(index)?.text ?? "";

    public Color GetColor(int index) => At(index)?.color ?? Color.white;
}
