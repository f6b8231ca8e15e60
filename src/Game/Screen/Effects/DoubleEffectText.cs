using Engine;

/// <summary>The time-add text: grows to three times its size and fades in half a second.</summary>
public class DoubleEffectText : MonoBehaviour
{
    public float progress;
    public Text? textNum;

    public void SetText(string t)
    {
        if (textNum != null) textNum.text = t;
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    protected override void OnEnable() => progress = 0;

    protected override void Update()
    {
        progress = Mathf.Clamp01(progress + 2 * Time.deltaTime);
        var s = Mathf.Lerp(1, 3, progress);
        transform.localScale = new Vector3(s, s, 1);
        if (textNum != null) textNum.color = Color.white.WithAlpha(1 - progress);
        if (progress >= 1) gameObject.SetActive(false);
    }
}
