using Engine;

/// <summary>A rectangle that a <see cref="Tavrin.Game.UI.UISafeArea"/> moves, with its optional child "Center".</summary>
public sealed class UISafeAreaTransform : MonoBehaviour
{
    private RectTransform? center;
    private bool looked;

    public Vector2 Size { get => transform.sizeDelta; set => transform.sizeDelta = value; }
    public float Width { get => transform.sizeDelta.x; set => transform.sizeDelta = new Vector2(value, transform.sizeDelta.y); }
    public float Height { get => transform.sizeDelta.y; set => transform.sizeDelta = new Vector2(transform.sizeDelta.x, value); }
    public Vector2 Position { get => transform.anchoredPosition; set => transform.anchoredPosition = value; }

    /// <summary>The world position of the child "Center", or of this rectangle without one.</summary>
    public Vector2 Center
    {
        get
        {
            if (!looked) { center = transform.Find("Center"); looked = true; }
            return (center ?? transform).position;
        }
    }
}
