using Engine;
using Tavrin.Audio;

/// <summary>
/// A drawn ball in the tube: its letter and number, a wobble when it arrives, and the speed ring that
/// runs from full to empty once its power is on. The newest ball is the current one.
/// </summary>
public class BingoBall : MonoBehaviour
{
    public static BingoBall? Current { get; private set; }
    public static readonly string[] letters = ["B", "I", "N", "G", "O"];

    public Text? textLetter;
    public Text? textNumber;
    public float startAngle = -225;
    public float endAngle = -330;
    public float timing;
    public float speed = 0.34f;
    public float power_t;
    public float power_s = 0.34f;
    public bool power;
    public bool power_used;
    public Image? discImage;
    /// <summary>The ring's full sweep runs between the two angles; the image's fill shows the share left.</summary>
    public float ringFillScale = (330f - 225f) / 360f;

    private Animator? animator;
    private int number;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        Current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    public int Number
    {
        get => number;
        set
        {
            number = value;
            if (textLetter != null) textLetter.text = letters[Math.Clamp((value - 1) / 15, 0, 4)];
            if (textNumber != null) textNumber.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AudioManager.PlaySound("number_" + value, 1);
        }
    }

    /// <summary>1 while the ring is full (fastest), 0 once it ran out.</summary>
    public float Fill => 1 - power_t;

    public void StartPower() { if (!power_used) power = true; }

    public void StopPower()
    {
        power = false;
        power_used = true;
    }

    public bool HasPowerOn() => power;

    public void HideBall()
    {
        animator?.Play("BingoBallHide");
        Destroy(gameObject, 2f);
    }

    public Vector2 WorldPosition
    {
        get => transform.position;
        set => transform.position = value;
    }

    public float WorldRotation => transform.localRotationZ;

    public void SetFillAmount(float value) { if (discImage != null) discImage.fillAmount = value; }

    protected override void Update()
    {
        if (BingoGameManager.GameState != GameState.Play || BonusAnchorView.IsActive) return;
        var dt = Time.deltaTime;
        timing = Mathf.Clamp01(timing + speed * dt);
        if (power)
        {
            power_t = Mathf.Clamp01(power_t + power_s * dt);
            if (discImage != null)
            {
                discImage.transform.localRotationZ = startAngle + (endAngle - startAngle) * power_t;
                discImage.fillAmount = (1 - power_t) * ringFillScale;
            }
        }
        transform.localRotationZ = MathF.Sin(timing * 5 * 2 * MathF.PI) * (1 - timing) * 15;
    }
}
