using Engine;

/// <summary>The score pop-up: "+183" or "-50" rising from the score.</summary>
public class AddScore : MonoBehaviour
{
    public Text? info;
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public Color Color
    {
        get => info?.color ?? Color.white;
        set { if (info != null) info.color = value; }
    }

    public void Play(string t)
    {
        gameObject.SetActive(true);
        if (info != null) info.text = t;
        if (animator != null && animator.HasState("AddScore")) animator.Play("AddScore");
        else Invoke(nameof(StopScore), 1f);
    }

    /// <summary>Animation event at the end of the pop-up.</summary>
    public void StopScore() => gameObject.SetActive(false);
}
