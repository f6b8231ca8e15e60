using Engine;

/// <summary>A burst of the marked picture on a cell that a bonus daubed: it grows and fades in half a second.</summary>
public class BingoFill : MonoBehaviour
{
    public Image? umbrella;
    public float minSize;
    public float maxSize = 1.8f;
    public float delay = 0.45f;
    public float alpha;

    protected override void Awake()
    {
        minSize = transform.localScale.x;
        alpha = 1;
    }

    protected override void Update()
    {
        if (alpha <= 0) return;
        alpha = Mathf.Clamp01(alpha - 2 * Time.deltaTime);
        if (umbrella != null) umbrella.color = umbrella.color.WithAlpha(0.8f * alpha);
        var s = minSize + (maxSize - minSize) * (1 - alpha);
        transform.localScale = new Vector3(s, s, 1);
        if (alpha <= 0) Destroy(gameObject, 0.5f);
    }
}
