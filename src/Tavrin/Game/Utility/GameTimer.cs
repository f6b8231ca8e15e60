using Engine;

namespace Tavrin.Game.Utility;

/// <summary>
/// A one-shot countdown advanced by its owner, with a warning sound in its last three seconds and an
/// optional gauge showing the share left.
/// </summary>
public sealed class GameTimer
{
    public const string AlarmSound = "alarm";

    /// <summary>Plays a sound by id at a volume; set by the audio side, unset means silent.</summary>
    public static Action<string, float>? PlaySound { get; set; }

    private bool running;
    private float time;
    private float targetTime;
    private Action? callback;
    public Image? FillImage;
    private int iTime = 3;

    public bool Active => running;

    /// <summary>Elapsed share of the countdown in [0, 1]; a countdown of no length counts as done.</summary>
    public float FillAmount => targetTime > 0 ? Mathf.Clamp01(time / targetTime) : 1f;

    /// <summary>Starts (or restarts) a countdown; a restarted timer forgets its earlier callback.</summary>
    public void StartTimer(float t, Action? callback)
    {
        if (!float.IsFinite(t))
        {
            Debug.Log("GameTimer.StartTimer() - invalid length " + t + "; using 0");
            t = 0;
        }
        running = true;
        time = 0;
        targetTime = t;
        iTime = (int)t - 3;
        this.callback = callback;
    }

    public void Update(float deltaTime)
    {
        if (!running) return;
        if (!float.IsFinite(deltaTime)) deltaTime = 0;
        time = System.Math.Clamp(time + deltaTime, 0, System.Math.Max(0, targetTime));
        // One alarm per whole second; a frame that jumps a whole second skips the rest.
        if (iTime == (int)time)
        {
            iTime++;
            PlaySound?.Invoke(AlarmSound, 1f);
        }
        if (time >= targetTime)
        {
            running = false;
            callback?.Invoke();
        }
        if (FillImage != null) FillImage.fillAmount = 1 - FillAmount;
    }
}
