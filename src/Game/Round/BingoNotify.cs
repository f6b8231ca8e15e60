using Engine;

/// <summary>A notice area: every label shows the message and the area plays its clip.</summary>
public class BingoNotify : MonoBehaviour
{
    public Text[] textMSG = [];
    public string animationName = "NotifyShow";
    private Animator? animator;
    private bool setup;

    /// <summary>Every notice shown, for bots and tests that read the screen.</summary>
    public static event Action<BingoNotify, string>? Shown;

    public void Show(string msg)
    {
        Shown?.Invoke(this, msg);
        if (!setup)
        {
            textMSG = GetComponentsInChildren<Text>(includeInactive: true);
            animator = GetComponent<Animator>();
            setup = true;
        }
        gameObject.SetActive(true);
        foreach (var t in textMSG) t.text = msg;
        if (animator != null && animator.HasState(animationName)) animator.Play(animationName);
        else Invoke(nameof(Closed), 1.5f);
    }

    /// <summary>Animation event at the end of the notice.</summary>
    public void Closed() => gameObject.SetActive(false);
}
