using Engine;

/// <summary>Switches on just the tiles of a field (rows of equal tiles from its top left) that its rectangle needs.</summary>
public class TileCover : MonoBehaviour, ILayoutController
{
    public Vector2 tile = new(360, 360);

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    public void SetLayout()
    {
        var size = transform.size;
        var columns = TilesNeeded(size.x, tile.x);
        var rows = TilesNeeded(size.y, tile.y);
        foreach (var child in transform.Children)
        {
            var p = child.anchoredPosition;
            var col = (int)MathF.Round(p.x / MathF.Max(1, tile.x));
            var row = (int)MathF.Round(-p.y / MathF.Max(1, tile.y));
            var wanted = col < columns && row < rows;
            if (child.gameObject.activeSelf != wanted) child.gameObject.SetActive(wanted);
        }
    }

    public static int TilesNeeded(float length, float tileLength) => tileLength <= 0 ? 0 : (int)MathF.Ceiling(length / tileLength - 1e-3f);
}
