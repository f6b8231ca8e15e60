/*
 * Turns pointer events into clicks and into a dragged value from 0 to 1. Button keeps its held
 * look apart from its click: a press shrinks it, while up, exit and disabling all end in Release,
 * and only the click event calls the listeners. Slider passes each change through SetValue, which
 * clamps, stores, places the fill and handle, then notifies; after a press, Update polls the mouse
 * to follow the drag.
 */
namespace Engine;

/// <summary>
/// A pressable element: shrinks a little while held and calls its click listeners when released over itself.
/// Needs a graphic with raycastTarget on the same object (or a child) to be hit.
/// </summary>
public sealed class Button : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
{
    public readonly EventList onClick = new();
    public bool interactable = true;
    public float pressedScale = 0.94f;

    private bool pressed;
    private Vector3 restScale = Vector3.one;

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second press while held is ignored: it would store the shrunken scale as the rest
        // scale, and the release would leave the button too small.
        if (!interactable || pressed) return;
        pressed = true;
        restScale = transform.localScale;
        transform.localScale = new Vector3(restScale.x * pressedScale, restScale.y * pressedScale, 1);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();
    public void OnPointerExit(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable) onClick.Invoke();
    }

    /// <summary>
    /// Ignores interactable, so a button locked while held still regains its size; after an exit,
    /// the later up does nothing.
    /// </summary>
    private void Release()
    {
        if (!pressed) return;
        pressed = false;
        transform.localScale = restScale;
    }

    protected override void OnDisable() => Release();
}

/// <summary>A horizontal slider: a value from 0 to 1 dragged by the pointer along its rectangle.</summary>
public sealed class Slider : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly EventList onValueChanged = new();
    public bool interactable = true;

    private float current;
    private bool dragging;

    public float value
    {
        get => current;
        set => SetValue(value, notify: true);
    }

    /// <summary>Sets the value without telling the listeners (for panels filling themselves in).</summary>
    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    private void SetValue(float v, bool notify)
    {
        // NaN counts as 0: once stored it would differ even from itself, and every later call
        // would report a change.
        v = Mathf.Clamp01(float.IsNaN(v) ? 0 : v);
        var changed = v != current;
        current = v;
        Layout();
        if (changed && notify) onValueChanged.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable) return;
        dragging = true;
        Follow(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData) => dragging = false;

    protected override void Update()
    {
        if (!dragging) return;
        // Ends the drag even if no pointer-up arrives here; a button that went down this very
        // frame still counts as held.
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) { dragging = false; return; }
        Follow(Input.mousePosition);
    }

    private void Follow(Vector2 screenPoint)
    {
        var local = transform.InverseTransformPoint(screenPoint);
        var r = transform.rect;
        // With xMin -100 and width 200, a local x of 50 gives 0.75; 140 gives 1.2, which SetValue
        // clamps to 1.
        value = r.width <= 0 ? 0 : (local.x - r.xMin) / r.width;
    }

    protected override void Start() => Layout();

    private void Layout()
    {
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            fillRect.anchorMax = new Vector2(current, 1);
            fillRect.sizeDelta = Vector2.zero;
            fillRect.anchoredPosition = Vector2.zero;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(current, 0.5f);
            handleRect.anchoredPosition = Vector2.zero;
        }
    }
}
