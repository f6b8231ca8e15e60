using System.Collections;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;
using Tavrin.Math;

public enum WheelState { None = 0, Picked = 1, Done = 2 }

/// <summary>
/// The fortune wheel: grabbed, pulled round by up to 170 degrees and let go, it spins against the pull with
/// a strength given by the pull, slows down and pays the segment under the pointer.
/// </summary>
public class WheelController : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const int Segments = 12;
    public const float MaxPull = 170;
    public const float TopSpeed = 400;
    public const int NotRotatedPenalty = 500;

    public float prevRotation;
    private WheelController? current;
    public Vector2 touchBegan;
    public Vector2 touchEnded;
    public float angle;
    public float moveAngle;
    public float power;
    public float round;
    public float rotate = 1;
    public float power_base = 0.5f;
    public float power_mul = 2;
    public float power_dec = 0.15f;
    /// <summary>Spin speed as a share of <see cref="TopSpeed"/> over the power in [0, 1]; eases to a stop.</summary>
    public AnimationCurve speedCurve = new(new Keyframe(0, 0), new Keyframe(1, 1));
    public RectTransform? fillImage;
    public float minFill;
    public float maxFill = 1;
    public WheelState wheelState;
    public Text[] textItems = [];
    public int[] typeItems = [];
    public int itemReward;
    public WheelView? wheelView;
    public AudioMixerSound? ams;
    public int prevSeg;
    public int currSeg;

    public bool IsHeld => current != null;

    /// <summary>World rotation about the screen axis in degrees, counter-clockwise positive.</summary>
    public float Rotation
    {
        get => WorldRotationOf(transform);
        set => transform.localRotationZ = value - (transform.parent != null ? WorldRotationOf(transform.parent) : 0);
    }

    public static float WorldRotationOf(RectTransform t)
    {
        var r = 0f;
        for (var p = t; p != null; p = p.parent) r += p.localRotationZ;
        return r;
    }

    /// <summary>Twelve segments of 30 degrees, counted from rotation 0.</summary>
    public static int Segment(float rotation) => MathExt.AngleToSegments(rotation, Segments);

    protected override void Awake()
    {
        textItems = GetComponentsInChildren<Text>(includeInactive: true);
        typeItems = new int[textItems.Length];
    }

    protected override void OnEnable()
    {
        // where the wheel starts is a shared draw, so every player of the match meets the same wheel
        Rotation = BingoGameManager.RandomValue(0, 9999) % 360;
        prevRotation = angle = Rotation;
        moveAngle = 0;
        power = 0;
        current = null;
        wheelState = WheelState.None;
        UpdatePowerUI(0);
    }

    public void SetItem(int index, string text, int type)
    {
        if ((uint)index >= (uint)textItems.Length) return;
        textItems[index].text = text;
        typeItems[index] = type;
    }

    public void Init(WheelView view) => wheelView = view;

    public void Reset()
    {
        power = 0;
        current = null;
        wheelState = WheelState.None;
    }

    public void UpdatePowerUI(float p)
    {
        if (fillImage == null) return;
        fillImage.sizeDelta = new Vector2(minFill + (maxFill - minFill) * MathF.Abs(p), fillImage.sizeDelta.y);
    }

    /// <summary>Degrees per second for a spin strength.</summary>
    public float CalculateSpeed(float t) => speedCurve.Evaluate(Mathf.Clamp01(t)) * TopSpeed;

    // ---- touch

    public void OnPointerDown(PointerEventData eventData) => Press(eventData.position);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (current != this) return;
        Drag(eventData.position);
        Release();
    }

    /// <summary>Grabs the wheel; only a waiting wheel that no finger holds.</summary>
    public void Press(Vector2 worldPosition)
    {
        if (current != null || wheelState != WheelState.None) return;
        wheelView?.StopHelp();
        current = this;
        round = 0;
        angle = Rotation;
        touchBegan = touchEnded = worldPosition;
    }

    /// <summary>The wheel follows the finger round its centre, by at most <see cref="MaxPull"/> either way.</summary>
    public void Drag(Vector2 worldPosition)
    {
        if (current != this) return;
        touchEnded = worldPosition;
        var centre = (Vector2)transform.position;
        // the helper measures clockwise; the wheel counts counter-clockwise
        var delta = -Vector2Ext.RelativeAngle(touchBegan, centre, touchEnded) * Mathf.Rad2Deg;
        moveAngle = Mathf.Clamp(moveAngle + delta, -MaxPull, MaxPull);
        power = moveAngle / MaxPull;
        prevRotation = Rotation;
        Rotation = angle + moveAngle;
        touchBegan = touchEnded;
        UpdatePowerUI(power);
    }

    /// <summary>Lets go: the wheel spins against the pull and the view's clock stops.</summary>
    public void Release()
    {
        if (current != this) return;
        rotate = power > 0 ? -1 : 1;
        power = power_base + MathF.Abs(power) * power_mul;
        angle = Rotation;
        moveAngle = 0;
        current = null;
        round = 0;
        CanvasGameView.activeView?.StopClock();
        wheelState = WheelState.Picked;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (current == this)
        {
            // the engine has no drag events: a held finger is followed by polling
            if (!Input.GetMouseButton(0)) Release();
            else if (Input.mousePosition != touchEnded) Drag(Input.mousePosition);
        }

        if (current == null && wheelState == WheelState.Picked)
        {
            prevRotation = Rotation;
            var speed = CalculateSpeed(power);
            round += dt * speed;
            Rotation += dt * speed * rotate;
        }

        prevSeg = Segment(prevRotation);
        currSeg = Segment(Rotation);
        if (prevSeg != currSeg)
        {
            if (current != null) prevRotation = Rotation;
            AudioManager.PlaySound("wheel_tick", 1);
            HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.GameAll, 50);
        }

        if (wheelState == WheelState.Picked)
        {
            power -= dt * power_dec;
            if (power <= 0)
            {
                power = 0;
                wheelState = WheelState.Done;
                itemReward = Segment(Rotation);
                // a stopped wheel must not click again for the border it crossed last
                prevRotation = Rotation;
                var host = (MonoBehaviour?)BingoGameManager.Instance ?? this;
                host.StartCoroutine(WaitAndClose());
            }
        }
    }

    /// <summary>After the stop: a chime, the view closes, then the reward (or the penalty for a short spin).</summary>
    public IEnumerator WaitAndClose()
    {
        AudioManager.PlaySound("bonus_5", 1);
        yield return new WaitForSeconds(0.5f);
        var gm = BingoGameManager.Instance;
        gm?.HideFortuneWheel();
        yield return new WaitForSeconds(0.75f);
        if (MathF.Abs(round) < 360)
        {
            gm?.ShowTopWarning("NOT ROTATED ENOUGH");
            GameScoreUtility.Add(-NotRotatedPenalty, ScoreIds.Score);
            gm?.UpdateScoreUI(-NotRotatedPenalty);
            AudioManager.PlaySound("number_fail", 1);
        }
        else if ((uint)itemReward < (uint)typeItems.Length)
        {
            wheelView?.GiveAReward(typeItems[itemReward]);
        }
    }
}
