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

/// <summary>A card page button with its picture and label.</summary>
[Serializable]
public sealed class BingoCardPage
{
    public GameObject? page;
    public Image? image;
    public Text? textNumber;

    public bool Active { set { if (page != null) page.SetActive(value); } }
    public Color ImageColor { set { if (image != null) image.color = value; } }
    public Color TextColor { set { if (textNumber != null) textNumber.color = value; } }
}

/// <summary>A burst of the marked picture on a cell that a bonus daubed: it grows and fades in half a second.</summary>
public class BingoFill : MonoBehaviour
{
    public Image? umbrella;
    public float minSize;
    public float maxSize = 1.8f;
    public float delay = 0.45f;
    public float alpha;

    protected override void Awake()
    {
        minSize = transform.localScale.x;
        alpha = 1;
    }

    protected override void Update()
    {
        if (alpha <= 0) return;
        alpha = Mathf.Clamp01(alpha - 2 * Time.deltaTime);
        if (umbrella != null) umbrella.color = umbrella.color.WithAlpha(0.8f * alpha);
        var s = minSize + (maxSize - minSize) * (1 - alpha);
        transform.localScale = new Vector3(s, s, 1);
        if (alpha <= 0) Destroy(gameObject, 0.5f);
    }
}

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
