using Engine;
using Tavrin.Theme;

/// <summary>How a notice reads: good news, or a warning (a miss, a refusal, the last seconds) in the theme's warning colours.</summary>
public enum NoticeTone
{
    Good,
    Warning,
}

/// <summary>A notice area: every label shows the message and the area plays its clip.</summary>
public class BingoNotify : MonoBehaviour
{
    public const string BackId = "notice_back", TextId = "notice_text";
    public const string WarningBackId = "notice_warning_back", WarningTextId = "notice_warning_text";

    public Text[] textMSG = [];
    public string animationName = "NotifyShow";
    /// <summary>The themed ground and lettering, recoloured for each notice's tone.</summary>
    public UIThemeItem?[] toned = [];
    private Animator? animator;
    private bool setup;

    /// <summary>Every notice shown, for bots and tests that read the screen.</summary>
    public static event Action<BingoNotify, string>? Shown;

    public NoticeTone Tone { get; private set; }

    public void Show(string msg) => Show(msg, NoticeTone.Good);

    public void Show(string msg, NoticeTone tone)
    {
        Shown?.Invoke(this, msg);
        if (!setup)
        {
            textMSG = GetComponentsInChildren<Text>(includeInactive: true);
            animator = GetComponent<Animator>();
            setup = true;
        }
        Tone = tone;
        gameObject.SetActive(true);
        Recolour();
        foreach (var t in textMSG) t.text = msg;
        if (animator != null && animator.HasState(animationName)) animator.Play(animationName);
        else Invoke(nameof(Closed), 1.5f);
    }

    /// <summary>Animation event at the end of the notice.</summary>
    public void Closed() => gameObject.SetActive(false);

    private void Recolour()
    {
        var warning = Tone == NoticeTone.Warning;
        foreach (var item in toned)
        {
            if (item == null) continue;
            item.ApplyData(data => data.id = data.id switch
            {
                BackId or WarningBackId => warning ? WarningBackId : BackId,
                TextId or WarningTextId => warning ? WarningTextId : TextId,
                _ => data.id,
            });
            item.UpdateUI();
        }
    }
}
