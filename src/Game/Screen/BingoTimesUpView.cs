using System.Collections;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>The time-up view over the board; its animation calls <see cref="Haptic"/> and <see cref="EndBingo"/>.</summary>
public class BingoTimesUpView : CanvasGameView
{
    public const string AnimationState = "TimesUp";

    public Animator? animator;
    private int fire;

    protected override void Start() => StartCoroutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(4f);
        Hide();
    }

    public override void SetupView()
    {
        if (animator == null) animator = GetComponent<Animator>();
        if (animator != null && animator.HasState(AnimationState)) animator.Play(AnimationState);
    }

    /// <summary>The fire sounds fire_1 to fire_4 in turn, with a pulse.</summary>
    public void Haptic()
    {
        AudioManager.PlaySound("fire_" + (fire + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        fire = (fire + 1) % 4;
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
    }

    public void EndBingo() => AudioManager.PlaySound("bingo_end", 1);
}
