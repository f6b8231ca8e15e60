using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Anchors the canvas's child "SafeArea" to the screen's safe rectangle, so what is built under it stays clear
/// of notches and bars. It applies in the canvas's layout pass, before the first frame's input and drawing, and
/// again whenever the safe rectangle or the window changes.
/// </summary>
public sealed class UISafeRect : MonoBehaviour, ILayoutController
{
    private bool initialized;
    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private RectTransform? safeAreaTransform;
    private Rect lastSafeArea;

    public bool Initialized => initialized;
    public CanvasScaler? Scaler => canvasScaler;

    public static Rect GetSafeArea() => Screen.safeArea;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        safeAreaTransform = SafeAreaMath.SafeAreaChild(this);
    }

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    protected override void Update()
    {
        if (!SafeAreaMath.Same(GetSafeArea(), lastSafeArea)) Canvas.MarkLayoutDirty(transform);
    }

    public void SetLayout()
    {
        safeAreaTransform ??= SafeAreaMath.SafeAreaChild(this);
        lastSafeArea = GetSafeArea();
        if (safeAreaTransform != null)
            SafeAreaMath.Anchor(safeAreaTransform, lastSafeArea, canvas != null ? canvas.pixelSize : SafeAreaMath.CanvasPixelSize(this));
        initialized = true;
    }
}
