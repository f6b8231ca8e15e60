using Engine;

/// <summary>The ring left where an item was used: grows, fades and, unless someone else removes it, removes itself.</summary>
public class ItemHoleEffect : MonoBehaviour
{
    /// <summary>Seconds until it removes itself; 0 keeps it pulsing until it is destroyed.</summary>
    public float lifetime = 1.6f;
    public Image? ring;
    private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        var cycle = lifetime > 0 ? Mathf.Clamp01(age / lifetime) : age * 0.8f % 1f;
        var s = Mathf.Lerp(0.6f, 1.8f, cycle);
        transform.localScale = new Vector3(s, s, 1);
        if (ring != null) ring.color = ring.color.WithAlpha(1 - cycle);
        if (lifetime > 0 && age >= lifetime) Destroy(gameObject);
    }
}
