namespace Engine;

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public GameObject? pointerEnter;
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Down and up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>
/// Routes the pointer to the topmost active UI element under it that takes pointer events;
/// the event goes to the nearest object at or above it that handles that kind of event.
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData Data = new();
    private static GameObject? hovered;
    private static GameObject? pressed;
    private static Vector2 lastPosition = new(float.NaN, float.NaN);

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
            if (target != null)
                foreach (var h in target.GetComponents<IPointerDownHandler>()) Call(() => h.OnPointerDown(Data));
        }

        if (input.pointerReleased)
        {
            var target = FindHandler<IPointerUpHandler>(hit);
            if (target != null)
                foreach (var h in target.GetComponents<IPointerUpHandler>()) Call(() => h.OnPointerUp(Data));
            var click = FindHandler<IPointerClickHandler>(hit);
            if (click != null && ReferenceEquals(click, pressed))
                foreach (var h in click.GetComponents<IPointerClickHandler>()) Call(() => h.OnPointerClick(Data));
            pressed = null;
            Data.pointerPress = null;
        }
    }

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
        }
    }

    internal static void Reset()
    {
        hovered = null;
        pressed = null;
        lastPosition = new Vector2(float.NaN, float.NaN);
        Enabled = true;
        Raycaster = UISystem.Raycast;
    }
}
