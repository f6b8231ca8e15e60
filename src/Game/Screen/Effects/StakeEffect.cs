using Engine;
using Tavrin.Audio;

/// <summary>A bar that fills in a third of a second, rings "bling" and empties again.</summary>
public class StakeEffect : MonoBehaviour
{
    public Image? image;
    public bool running;
    public float value;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.fillAmount = 0;
    }

    /// <summary>Animation event.</summary>
    public void Run()
    {
        running = true;
        value = 0;
    }

    protected override void Update()
    {
        if (!running) return;
        value = Mathf.Clamp01(value + 3 * Time.deltaTime);
        if (image != null) image.fillAmount = value;
        if (value < 1) return;
        AudioManager.PlaySound("bling", 1);
        if (image != null) image.fillAmount = 0;
        running = false;
    }
}
