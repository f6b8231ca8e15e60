using Engine;

/// <summary>Breaks a used item's picture into a cloud of its own colours (from its hide clip's "Dissolve" event).</summary>
public class ItemDissolve : MonoBehaviour
{
    public const int Grid = 16;

    public ParticleEffect? dust;
    public Image? picture;

    /// <summary>Animation event.</summary>
    public void Dissolve()
    {
        if (dust == null || picture?.sprite is not { } sprite || dust.System is not { } ps) return;
        var t = picture.transform;
        // the grid spans the picture as it stands on screen, in the dust's own units
        var width = t.rect.width * t.lossyScale.x / Math.Max(1e-3f, ps.transform.lossyScale.x);
        var height = t.rect.height * t.lossyScale.y / Math.Max(1e-3f, ps.transform.lossyScale.y);
        dust.BuildFromSprite(sprite, t.TransformPoint(t.rect.center), 0, Grid, Grid, width / Grid, height / Grid);
    }
}
