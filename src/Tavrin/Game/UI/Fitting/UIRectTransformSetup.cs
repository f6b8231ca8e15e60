using System.Collections;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Insets its rectangle from the sides in landscape: while it lives it looks at the screen's orientation every
/// <see cref="delay"/> seconds and, when it has turned, sets the rectangle's offsets for it and tells
/// <see cref="OrientationChanged"/>. A phone turned with its home side left swaps the offsets round; portrait
/// gives the rectangle back the offsets it was made with.
/// </summary>
public sealed class UIRectTransformSetup : MonoBehaviour
{
    public float LeftOffset, RightOffset, TopOffset, BottomOffset;
    public float delay = 0.1f;
    public ScreenOrientation orientation = ScreenOrientation.Unknown;

    public static event Action<ScreenOrientation>? OrientationChanged;

    private Vector2 madeMin, madeMax;
    private bool started;

    // the scene sets the offsets after adding the component: the first look waits for Start
    protected override void Start()
    {
        madeMin = transform.offsetMin;
        madeMax = transform.offsetMax;
        started = true;
        Begin();
    }

    protected override void OnEnable()
    {
        if (started) Begin();
    }

    private void Begin()
    {
        orientation = ScreenOrientation.Unknown;
        Check();
        StartCoroutine(Watch());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator Watch()
    {
        while (true)
        {
            // in frame time, so a replay lays the screen out on the same steps
            yield return new WaitForSeconds(MathF.Max(0.01f, delay));
            Check();
        }
    }

    /// <summary>Adopts the screen's orientation when it differs from the one last seen.</summary>
    public void Check()
    {
        var now = Screen.orientation;
        if (now == orientation) return;
        orientation = now;
        Apply(now);
        OrientationChanged?.Invoke(now);
    }

    private void Apply(ScreenOrientation now)
    {
        switch (now)
        {
            case ScreenOrientation.LandscapeRight:
                transform.offsetMin = new Vector2(RightOffset, TopOffset);
                transform.offsetMax = new Vector2(-LeftOffset, -BottomOffset);
                break;
            case ScreenOrientation.LandscapeLeft:
                transform.offsetMin = new Vector2(LeftOffset, BottomOffset);
                transform.offsetMax = new Vector2(-RightOffset, -TopOffset);
                break;
            default:
                transform.offsetMin = madeMin;
                transform.offsetMax = madeMax;
                break;
        }
    }
}
