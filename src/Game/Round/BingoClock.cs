/*
 * Frame time advances a 0 to 1 progress that turns and fills the ring: StartWithTime arms it,
 * Update advances it and fires the callbacks, and Stop freezes it without running the end action.
 */
using Engine;

/// <summary>The countdown ring of the bonus views: ticks as the last seconds pass, then its end action.</summary>
public class BingoClock : MonoBehaviour
{
    public Image? timerImage;
    public Image? tauluImage;
    public bool running;
    public float progress;
    public float speed;
    public float time;
    private Action? callback;
    private Action<int>? tickCallBack;
    private int iTime;

    public void StartWithTime(float seconds, Action? onEnd, Action<int>? onTick)
    {
        progress = 0;
        running = true;
        speed = seconds > 0 ? 1f / seconds : float.MaxValue;
        time = seconds;
        iTime = 2;
        callback = onEnd;
        tickCallBack = onTick;
    }

    public void Stop() => running = false;

    protected override void Update()
    {
        if (!running) return;
        progress = Mathf.Clamp01(progress + speed * Time.deltaTime);
        var remaining = time * (1 - progress);
        // iTime drops on each match, so a whole second ticks once; a remainder of 2 passes 1 to
        // the callback, a remainder of 1 passes 0.
        if ((int)remaining == iTime)
        {
            iTime--;
            tickCallBack?.Invoke(iTime);
        }
        if (timerImage != null) timerImage.transform.localRotationZ = -360f * progress;
        if (tauluImage != null) tauluImage.fillAmount = progress;
        if (progress >= 1)
        {
            // Cleared before the callback, so an end action that restarts the clock leaves it
            // running.
            running = false;
            callback?.Invoke();
        }
    }
}
