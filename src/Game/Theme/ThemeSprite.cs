using Engine;

/// <summary>Gives an image the picture authored for the round's theme number.</summary>
public class ThemeSprite : MonoBehaviour
{
    public Image? image;
    public Sprite?[]? spriteList;

    protected override void OnEnable()
    {
        if (!ThemeEntry.TryPick(spriteList, out var sprite)) return;
        if (!image) { Debug.Log("ThemeSprite.OnEnable() - no image set on " + name); return; }
        image!.sprite = sprite;
    }
}
