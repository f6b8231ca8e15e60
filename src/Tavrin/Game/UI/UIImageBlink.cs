using Engine;

namespace Tavrin.Game.UI;

/// <summary>Tints an image between two colours along a curve, for a number of rounds, then rests on the last colour.</summary>
public class UIImageBlink : MonoBehaviour
{
    public Image? image;
    /// <summary>Maps the phase (0 to 1) to the blend factor.</summary>
    public AnimationCurve? animation;
    public Color[] colors = [];
    /// <summary>Phases per second.</summary>
    public float speed = 1;
    public float time;
    public int rounds = 1;
    public int current;

    protected override void Start()
    {
        if (image == null) image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (current >= rounds) return;
        time += Time.deltaTime * speed;
        if (time >= 1)
        {
            current++;
            // the overshoot carries into the next round
            if (current < rounds) time -= MathF.Floor(time);
            else time = 1;
        }
        if (image == null || colors == null || colors.Length < 2) return;
        var blend = animation != null ? animation.Evaluate(time) : time;
        image.color = Color.Lerp(colors[0], colors[1], Mathf.Clamp01(blend));
    }
}
