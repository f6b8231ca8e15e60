namespace Engine;

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>How far the pointer moved since the last drag event, in screen pixels.</summary>
    public Vector2 delta;
    public GameObject? pointerPress;
    public GameObject? pointerEnter;
    /// <summary>The object that takes the drag under way, if any.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Down and up on the same element, with no drag in between that another element took.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>The held pointer moved past the drag threshold from where it went down.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>The held pointer moved while dragging; the element that handles this is the one a drag goes to.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
/// <summary>The pointer came up after a drag.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Routes the pointer to the topmost active UI element under it that takes pointer events;
/// the event goes to the nearest object at or above it that handles that kind of event.
/// A press on an element below a drag handler becomes a drag once the held pointer has moved
/// <see cref="DragThreshold"/> pixels; a drag taken by another element cancels the press's click.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData Data = new();
    private static GameObject? hovered;
    private static GameObject? pressed;
    private static GameObject? downTarget;
    private static GameObject? dragCandidate;
    private static GameObject? dragging;
    private static bool clickCancelled;
    private static Vector2 lastPosition = new(float.NaN, float.NaN);
    private static Vector2 lastDragPosition;

    /// <summary>Screen pixels the held pointer must move before a press becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10;

    /// <summary>Lets a host or test turn pointer routing off (a bot may drive components directly).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Finds the topmost element that takes pointer events at a screen point.</summary>
    public static Func<Vector2, GameObject?> Raycaster { get; set; } = UISystem.Raycast;

    public static GameObject? CurrentHovered => hovered;

    internal static void Process()
    {
        if (!Enabled) return;
        var input = Input.Current;
        // a pointer that neither moved nor changed leaves hover and press as they are
        if (!input.pointerPressed && !input.pointerReleased && input.pointerPosition == lastPosition) return;
        lastPosition = input.pointerPosition;
        var hit = Raycaster(input.pointerPosition);
        Data.position = input.pointerPosition;
        Data.used = false;

        var enterTarget = FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit);
        if (!ReferenceEquals(enterTarget, hovered))
        {
            if (hovered != null && !hovered.destroyed)
                foreach (var h in hovered.GetComponents<IPointerExitHandler>()) Call(() => h.OnPointerExit(Data));
            hovered = enterTarget;
            Data.pointerEnter = hit;
            if (hovered != null)
                foreach (var h in hovered.GetComponents<IPointerEnterHandler>()) Call(() => h.OnPointerEnter(Data));
        }

        if (input.pointerPressed)
        {
            Data.pressPosition = input.pointerPosition;
            var target = FindHandler<IPointerDownHandler>(hit);
            pressed = FindHandler<IPointerClickHandler>(hit) ?? target;
            Data.pointerPress = pressed;
            downTarget = target;
            dragCandidate = FindHandler<IDragHandler>(hit);
            dragging = null;
            Data.pointerDrag = null;
            Data.dragging = false;
            clickCancelled = false;
            lastDragPosition = input.pointerPosition;
            if (target != null)
                foreach (var h in target.GetComponents<IPointerDownHandler>()) Call(() => h.OnPointerDown(Data));
        }
        else if (input.pointerHeld) Drag(input.pointerPosition);

        if (input.pointerReleased)
        {
            if (dragging != null)
            {
                Drag(input.pointerPosition);
                EndDrag();
            }
            var target = FindHandler<IPointerUpHandler>(hit);
            if (target != null)
                foreach (var h in target.GetComponents<IPointerUpHandler>()) Call(() => h.OnPointerUp(Data));
            var click = FindHandler<IPointerClickHandler>(hit);
            if (click != null && ReferenceEquals(click, pressed) && !clickCancelled)
                foreach (var h in click.GetComponents<IPointerClickHandler>()) Call(() => h.OnPointerClick(Data));
            pressed = null;
            downTarget = null;
            dragCandidate = null;
            Data.pointerPress = null;
        }
    }

    private static void Drag(Vector2 position)
    {
        if (dragging == null)
        {
            if (dragCandidate == null || !IsLive(dragCandidate) || (position - Data.pressPosition).magnitude < DragThreshold) return;
            dragging = dragCandidate;
            Data.pointerDrag = dragging;
            Data.dragging = true;
            // the press was the start of a drag that another element took: it must not also click
            if (!ReferenceEquals(pressed, dragging)) clickCancelled = true;
            if (downTarget != null && !ReferenceEquals(downTarget, dragging) && IsLive(downTarget))
                foreach (var h in downTarget.GetComponents<IPointerUpHandler>()) Call(() => h.OnPointerUp(Data));
            Data.delta = Vector2.zero;
            foreach (var h in dragging.GetComponents<IBeginDragHandler>()) Call(() => h.OnBeginDrag(Data));
        }
        if (!IsLive(dragging)) { dragging = null; return; }
        Data.delta = position - lastDragPosition;
        lastDragPosition = position;
        if (Data.delta == Vector2.zero) return;
        foreach (var h in dragging.GetComponents<IDragHandler>()) Call(() => h.OnDrag(Data));
    }

    private static void EndDrag()
    {
        var ended = dragging;
        dragging = null;
        Data.dragging = false;
        if (ended != null && IsLive(ended))
            foreach (var h in ended.GetComponents<IEndDragHandler>()) Call(() => h.OnEndDrag(Data));
        Data.pointerDrag = null;
    }

    private static bool IsLive(GameObject go) => !go.destroyed && go.activeInHierarchy;

    private static GameObject? FindHandler<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is T && c is Behaviour { isActiveAndEnabled: true }) return t.gameObject;
        }
        return null;
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The next frame looks at what lies under the pointer again, moved or not: the screen changed under it.</summary>
    internal static void Invalidate() => lastPosition = new Vector2(float.NaN, float.NaN);

    internal static void Forget(List<GameObject> removed)
    {
        foreach (var go in removed)
        {
            if (ReferenceEquals(go, hovered)) hovered = null;
            if (ReferenceEquals(go, pressed)) pressed = null;
            if (ReferenceEquals(go, downTarget)) downTarget = null;
            if (ReferenceEquals(go, dragCandidate)) dragCandidate = null;
            if (ReferenceEquals(go, dragging)) dragging = null;
        }
    }

    internal static void Reset()
    {
        hovered = null;
        pressed = null;
        downTarget = null;
        dragCandidate = null;
        dragging = null;
        clickCancelled = false;
        lastPosition = new Vector2(float.NaN, float.NaN);
        DragThreshold = 10;
        Enabled = true;
        Raycaster = UISystem.Raycast;
    }
}
