namespace Engine;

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
}
