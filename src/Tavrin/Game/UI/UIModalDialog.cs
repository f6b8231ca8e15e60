using Engine;
using Tavrin.Audio;

namespace Tavrin.Game.UI;

/// <summary>
/// Base of modal windows: a dimmed background, open/close/button sounds, a back-key event and a
/// class-wide count of the modal windows on screen. The chosen button is reported when the window is destroyed.
/// </summary>
public class UIModalDialog : UIElement, UIEventListener
{
    /// <summary>Modal dialogs shown and not yet destroyed.</summary>
    public static int Counter;
    /// <summary>Opacity of the dimming background, 0 to 255.</summary>
    public static int Opaque = 180;

    protected int m_selectedButton = -1;
    public Action<int>? callbackResponse;
    protected Animator? animator;
    protected bool m_responseSended;
    protected bool m_ready;
    public Image? backgroundImage;
    public AudioClip? menuOpenSound;
    public AudioClip? menuCloseSound;
    public AudioClip? menuButtonSound;
    public BackButtonEvent m_BackButton = new();
    protected bool isQuitting;
    // counted from Show until destruction; keeps Counter right when a dialog removes itself and is then destroyed
    private bool counted;

    public static bool IsOpen => Counter > 0;

    public int SelectedButton => m_selectedButton;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var background = transform.Find("Background");
        if (background != null && background.gameObject.GetComponent<Image>() is { } image) backgroundImage = image;
        if (backgroundImage != null)
        {
            var c = backgroundImage.color;
            backgroundImage.color = new Color(c.r, c.g, c.b, Opaque / 255f);
        }
        animator = GetComponent<Animator>();
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0;
        Application.quitting += OnQuitting;
    }

    private void OnQuitting() => isQuitting = true;

    protected override void Update()
    {
        if (m_ready) return;
        m_ready = true;
        UIManager.Instance.AddEventListener(this);
    }

    public virtual void OnEvent(Event e) => UIScene.HandleBackKey(e, m_BackButton);

    protected virtual void Initialize() { }
    protected virtual void ShowDialog() { }
    protected virtual void HideDialog() { }

    public virtual void DestroyDialog()
    {
        if (counted)
        {
            counted = false;
            Counter--;
        }
        Destroy(gameObject);
    }

    protected void Show()
    {
        Counter++;
        counted = true;
        Initialize();
        ShowDialog();
        PlayOpenSound();
    }

    /// <summary>Only the first response counts.</summary>
    public void SendResponse(int value)
    {
        if (m_responseSended) return;
        PlayButtonSound();
        Respond(value);
    }

    public void SendResponseNoSound(int value)
    {
        if (m_responseSended) return;
        Respond(value);
    }

    private void Respond(int value)
    {
        m_selectedButton = value;
        m_responseSended = true;
        HideDialog();
        PlayCloseSound();
    }

    public void PlayButtonSound() { if (menuButtonSound != null) AudioManager.PlaySound(menuButtonSound, 1); }
    public void PlayOpenSound() { if (menuOpenSound != null) AudioManager.PlaySound(menuOpenSound, 1); }
    public void PlayCloseSound() { if (menuCloseSound != null) AudioManager.PlaySound(menuCloseSound, 1); }

    protected override void OnDestroy()
    {
        Application.quitting -= OnQuitting;
        if (!isQuitting && !Application.isQuitting) callbackResponse?.Invoke(m_selectedButton);
        if (UIManager.Exists) UIManager.Instance.RemoveEventListener(this);
        DestroyDialog();
    }
}
