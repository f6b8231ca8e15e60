using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>
/// Hammer time: the player has until the clock runs out to strike a cell of the card. The blow itself is
/// the card's own touch while the game state is Hammer; this view only counts down.
/// </summary>
public class BonusHammerView : CanvasGameView
{
    public BingoClock? clock;

    public override void SetupView()
    {
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        clock?.StartWithTime(GameSettings.time_bonus_view, () =>
        {
            BingoGameManager.Instance?.HideHammerBonus();
            AudioManager.PlaySound("number_fail", 1);
        }, _ => AudioManager.PlaySound("alarm", 1));
    }

    public override void StopClock() => clock?.Stop();
}

/// <summary>The swinging hammer; its clip calls <see cref="ShowParticles"/> at the moment of impact.</summary>
public class HammerRect : MonoBehaviour
{
    public SparkBurst? ps;

    public void ShowParticles() => ps?.Play();
}

/// <summary>A small burst of sparks flying out from the centre and fading: the engine has no particle system.</summary>
public class SparkBurst : MonoBehaviour
{
    public Image[] sparks = [];
    public float duration = 0.45f;
    public float distance = 150;
    private float time = -1;
    private float[] angles = [];

    public bool IsPlaying => time >= 0;

    public void Play()
    {
        time = 0;
        angles = new float[sparks.Length];
        for (var i = 0; i < sparks.Length; i++)
            angles[i] = (360f * i / Math.Max(1, sparks.Length) + Engine.Random.Range(-12f, 12f)) * Mathf.Deg2Rad;
        Apply();
    }

    protected override void Update()
    {
        if (time < 0) return;
        time += Time.deltaTime;
        if (time >= duration) time = -1;
        Apply();
    }

    private void Apply()
    {
        var t = time < 0 ? 1 : Mathf.Clamp01(time / duration);
        var reach = distance * (1 - (1 - t) * (1 - t));
        for (var i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            if (s == null) continue;
            s.gameObject.SetActive(time >= 0);
            s.transform.anchoredPosition = new Vector2(MathF.Cos(angles[i]), MathF.Sin(angles[i])) * reach;
            s.color = s.color.WithAlpha(1 - t);
            var size = 1 - 0.6f * t;
            s.transform.localScale = new Vector3(size, size, 1);
        }
    }
}
