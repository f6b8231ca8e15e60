using Engine;

namespace Tavrin.Game.UI;

/// <summary>What the back key does in a scene; empty means the key is left to others.</summary>
public sealed class BackButtonEvent : EventList { }

/// <summary>
/// The controller of a scene: registers as the current scene, answers the back key through its
/// configured event, and starts faded scene switches.
/// </summary>
public class UIScene : UIElement, UIEventListener
{
    private static UIScene? currentScene;

    /// <summary>Plays the scene-switch sound; the audio library sets it when it starts.</summary>
    public static Action? SwitchSound { get; set; }

    protected CanvasGroup? canvasGroup;
    public Color SceneSwitchColor = Color.black;
    public float SceneSwitchTime = 1;
    public BackButtonEvent m_BackButton = new();

    public static UIScene? current => currentScene;

    public bool Interactable
    {
        get => canvasGroup != null && canvasGroup.interactable;
        set { if (canvasGroup != null) canvasGroup.interactable = value; }
    }

    protected override void Awake()
    {
        currentScene = this;
        UIManager.Instance.AddEventListener(this);
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void OnDisable()
    {
        if (UIManager.Exists) UIManager.Instance.RemoveEventListener(this);
    }

    public virtual void OnEvent(Event e) => HandleBackKey(e, m_BackButton);

    /// <summary>The back key on release: consumed and handled only when the scene configured something for it.</summary>
    public static bool HandleBackKey(Event e, EventList backEvent)
    {
        if (e.type != EventType.KeyUp || e.keyCode != KeyCode.Escape || backEvent.Count == 0) return false;
        e.Use();
        backEvent.Invoke();
        return true;
    }

    public void SwitchScene(string scene)
    {
        SwitchSound?.Invoke();
        UISceneTransition.SwitchScene(scene, SceneSwitchColor, SceneSwitchTime);
    }

    public static void LoadScene(string? scene, Color? color = null, float time = 1) =>
        UISceneTransition.SwitchScene(scene, color ?? Color.black, time);

    public static void LoadSceneAdditive(string? scene, Color? color = null, float time = 1) =>
        UISceneTransition.SwitchSceneAdditive(scene, color ?? Color.black, time);

    public static void GoBack() => LoadScene(null, null, 1);

    public static string CurrentScene => UIManager.Instance.CurrentScene;
    public static string PreviousScene => UIManager.Instance.PreviousScene;
    public static string LastScene => UIManager.Instance.LastScene;
}
