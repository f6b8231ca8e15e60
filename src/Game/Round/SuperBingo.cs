using Engine;
using Tavrin.Audio;

/// <summary>The super bingo show: switched on, its clip plays, and its end hands the round back.</summary>
public class SuperBingo : MonoBehaviour
{
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void OnEnable() => AudioManager.PlaySoundAfterDelay("super_bingo", 0.5f, 1);

    public void Play()
    {
        gameObject.SetActive(true);
        if (animator != null && animator.HasState("SuperBingo")) animator.Play("SuperBingo");
        else Invoke(nameof(Stop), 2f);
    }

    /// <summary>Animation event.</summary>
    public void PlayBall() => AudioManager.PlaySound("number_select", 1);

    /// <summary>Animation event at the end of the show.</summary>
    public void Stop()
    {
        gameObject.SetActive(false);
        BingoGameManager.Instance?.StopSuperBingo();
    }
}
