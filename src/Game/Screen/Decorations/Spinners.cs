using Engine;

/// <summary>Turns its rectangle steadily about the screen axis.</summary>
public class Rotate : MonoBehaviour
{
    public float speed = 30;
    public float angle;

    protected override void Update()
    {
        angle += Time.deltaTime * speed;
        transform.localRotationZ = angle;
    }
}

/// <summary>Sways a figure from side to side.</summary>
public class GirlDance : MonoBehaviour
{
    public float RotateSpeed = 3;
    public float RotateSize = 1;
    public float angle;
    private float rest;
    private bool restTaken;

    protected override void Update()
    {
        if (!restTaken) { rest = transform.localRotationZ; restTaken = true; }
        angle += Time.deltaTime * RotateSpeed;
        transform.localRotationZ = rest + MathF.Sin(angle) * RotateSize;
    }
}

/// <summary>A decorative clock: the hand goes round and both pictures shift colour as it does.</summary>
public class Clock : MonoBehaviour
{
    public RectTransform? rt;
    public Image? viisari;
    public Image? clock;
    public float angle;
    public float speed = 60;
    public bool isTicking = true;
    public AnimationCurve blueCurve = AnimationCurve.Constant(1);
    public AnimationCurve greenCurve = AnimationCurve.Constant(1);

    protected override void Update()
    {
        if (!isTicking) return;
        angle += Time.deltaTime * speed;
        var t = angle / 360;
        var colour = new Color(1, greenCurve.Evaluate(t), blueCurve.Evaluate(t), 1);
        if (viisari != null) viisari.color = colour;
        if (clock != null) clock.color = colour;
        if (rt != null) rt.localRotationZ = -angle;
    }
}

/// <summary>The number of an animated zone: "10" at first, a random one whenever its animation asks.</summary>
public class ZoneAnim : MonoBehaviour
{
    public Text? number;

    protected override void Awake()
    {
        if (number != null) number.text = "10";
    }

    public void ChangeNumber()
    {
        if (number != null) number.text = Engine.Random.Range(0, 22).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
