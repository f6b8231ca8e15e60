/*
 * Update advances move by time times speed and sets the same fill on the listed pictures; passing
 * nextTime starts a new round with a fresh length, speed and curve.
 */
using Engine;

/// <summary>Blinking eyes: the eye pictures fill and empty by a curve at random moments and speeds.</summary>
public class EyeAnimation : MonoBehaviour
{
    public AnimationCurve eyeCurve = AnimationCurve.Lines(0, 1, 0.5f, 0, 1, 1);
    public AnimationCurve eyeCurve2 = AnimationCurve.Lines(0, 1, 0.25f, 0, 0.5f, 1, 0.75f, 0, 1, 1);
    public Image[] eyePics = [];
    public float move;
    public float speed;
    public float minSpeed = 3;
    public float maxSpeed = 5;
    public float nextTime;
    public float nextTimeMin = 3;
    public float nextTimeMax = 4;
    public int activeCurve;

    protected override void Start()
    {
        move = 0;
        speed = maxSpeed;
        nextTime = nextTimeMin;
    }

    protected override void Update()
    {
        move += Time.deltaTime * speed;
        if (move > nextTime)
        {
            move -= nextTime;
            nextTime = Engine.Random.Range(nextTimeMin, nextTimeMax);
            speed = Engine.Random.Range(minSpeed, maxSpeed);
            activeCurve = (activeCurve + 1) % 3;
        }
        // The curve runs only while move is below 1, then fill stays 0 for the rest of the round.
        // One round in three takes the double dip of eyeCurve2, the other two eyeCurve.
        var fill = move < 1 ? (activeCurve == 0 ? eyeCurve2 : eyeCurve).Evaluate(move) : 0;
        foreach (var eye in eyePics)
            if (eye != null) eye.fillAmount = fill;
    }
}
