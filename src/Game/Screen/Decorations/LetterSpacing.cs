using Engine;

/// <summary>
/// Spaces the letters of the text on its object by <see cref="m_spacing"/> hundredths of its size; the text's
/// layout counts the room, so the label grows (or, fitted, shrinks) with it.
/// </summary>
public class LetterSpacing : MonoBehaviour
{
    public float m_spacing;
    /// <summary>
    /// The text reads its tags (b, i, size, color, material) as markup, kept out of the letters; without it they
    /// are letters like any other.
    /// </summary>
    public bool useRichText = true;

    private Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null) Debug.Log("LetterSpacing.Awake() - no text on " + gameObject.name);
        Apply();
    }

    protected override void OnEnable() => Apply();

    // values set after creation (or by an animation) take effect on the next frame
    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (text != null) text.characterSpacing = 0;
    }

    private void Apply()
    {
        if (text == null) return;
        text.characterSpacing = float.IsFinite(m_spacing) ? m_spacing / 100f : 0;
        text.richText = useRichText;
    }
}
