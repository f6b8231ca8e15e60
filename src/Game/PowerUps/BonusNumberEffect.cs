using Engine;

/// <summary>The burst where a ball was picked: the number fades while its back grows from one to three times.</summary>
public class BonusNumberEffect : MonoBehaviour
{
    public Text? number;
    public Image? backImage;
    public float alpha;

    public void Play(string text, Color color)
    {
        if (number != null) { number.text = text; number.color = color; }
        alpha = 1;
    }

    protected override void Update()
    {
        alpha = Mathf.Clamp01(alpha - Time.deltaTime);
        if (number != null) number.color = number.color.WithAlpha(alpha);
        if (backImage != null)
        {
            backImage.color = backImage.color.WithAlpha(alpha);
            var s = Mathf.Lerp(3, 1, alpha);
            backImage.transform.localScale = new Vector3(s, s, 1);
        }
        if (alpha <= 0) Destroy(gameObject);
    }
}
