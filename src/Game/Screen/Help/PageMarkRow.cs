using Engine;

/// <summary>Lays its children out in a row in sibling order, so the page mark moves by changing its place.</summary>
public class PageMarkRow : MonoBehaviour
{
    public float spacing = 44;

    protected override void LateUpdate()
    {
        var count = transform.childCount;
        for (var i = 0; i < count; i++)
        {
            var child = transform.GetChild(i);
            child.anchorMin = child.anchorMax = Vector2.half;
            child.anchoredPosition = new Vector2((i - (count - 1) / 2f) * spacing, 0);
        }
    }
}
