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
    public ParticleSystem? ps;

    public void ShowParticles() => ps?.Play();
}
