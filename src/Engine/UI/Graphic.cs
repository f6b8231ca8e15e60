namespace Engine;

/// <summary>
/// A component that recolours the graphic on its object as it is drawn: an image at every corner of its
/// triangles, a text letter by letter. Points are in the graphic's own rectangle, before the screen's matrix.
/// </summary>
public interface IGraphicColorModifier
{
    /// <summary>The colour drawn at a point of the rectangle, from the colour the graphic would draw there.</summary>
    Color ModifyColor(Color color, Vector2 localPoint, Rect rect);
}

/// <summary>Something the UI draws inside its rectangle, tinted by a colour.</summary>
public abstract class Graphic : MonoBehaviour
{
    public Color color = Color.white;
    /// <summary>Whether the element takes pointer events.</summary>
    public bool raycastTarget = true;

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>Draws the element; world maps its rectangle to the screen, alpha is the groups' product.</summary>
    internal abstract void Draw(IRenderer renderer, in System.Numerics.Matrix3x2 world, float groupAlpha);

    protected static Color32 Tint(Color c, float groupAlpha) => new Color(c.r, c.g, c.b, c.a * groupAlpha);

    /// <summary>The first enabled colour modifier beside this graphic, or null.</summary>
    protected IGraphicColorModifier? ColorModifier()
    {
        foreach (var c in gameObject.components)
            if (c is IGraphicColorModifier modifier and Behaviour { enabled: true }) return modifier;
        return null;
    }

    /// <summary>Recolours drawn corners (screen points) through the modifier, which sees them in the rectangle's units.</summary>
    protected void ModifyColors(Span<UIVertex> vertices, in System.Numerics.Matrix3x2 world)
    {
        if (ColorModifier() is not { } modifier || !System.Numerics.Matrix3x2.Invert(world, out var toLocal)) return;
        var rect = transform.rect;
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(vertices[i].position.x, vertices[i].position.y), toLocal);
            vertices[i].color = modifier.ModifyColor(vertices[i].color, new Vector2(p.X, p.Y), rect);
        }
    }
}
