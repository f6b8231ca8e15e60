namespace Engine;

/// <summary>
/// Horizontal pages side by side in a viewport: the pointer drags them, a quick flick turns one page, and
/// the view always comes to rest on a page. The pages are the active children of <see cref="content"/>;
/// the view lays them out each frame, every page as large as the viewport. It moves in unscaled time, so
/// it turns while the game's clock stands still, and in whole frames, so it runs alike on every host.
/// Put a graphic that takes pointer events on the viewport (or on the pages) so drags reach it, and a
/// <see cref="RectMask2D"/> to clip the pages beside the current one.
/// </summary>
public sealed class PagedScrollView : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Holds the pages; stretched over the viewport by the view.</summary>
    public RectTransform? content;
    /// <summary>Seconds the view takes to come most of the way to its page after a release or a page change.</summary>
    public float snapTime = 0.12f;
    /// <summary>A release at this speed or faster (reference pixels per second) turns the page the finger moved towards.</summary>
    public float flickSpeed = 500;
    /// <summary>How much of the finger's movement the pages follow past the first and the last page.</summary>
    public float edgeResistance = 0.35f;
    /// <summary>Called whenever <see cref="CurrentPage"/> changes.</summary>
    public readonly EventList onPageChanged = new();

    /// <summary>Pages per second the view keeps at least while it lands on its page.</summary>
    private const float MinSnapSpeed = 1.5f;

    private float position;
    private float target;
    private int current;
    private bool dragging;
    private int dragStartPage;
    private float dragThisFrame;
    private float velocity;

    /// <summary>The page the view rests on or is heading for; while dragging, the page nearest to the view.</summary>
    public int CurrentPage => current;

    public int PageCount
    {
        get
        {
            if (content == null) return 0;
            var n = 0;
            foreach (var child in content.Children)
                if (child.gameObject.activeSelf) n++;
            return n;
        }
    }

    /// <summary>Where the view stands, in pages: 1.5 is half way between the second and the third page.</summary>
    public float Position => position;

    public bool IsDragging => dragging;

    /// <summary>The view is still on its way to its page.</summary>
    public bool IsMoving => dragging || position != target;

    public bool HasNextPage => current + 1 < PageCount;
    public bool HasPreviousPage => current > 0;

    public void NextPage()
    {
        if (HasNextPage) GoToPage(current + 1);
    }

    public void PreviousPage()
    {
        if (HasPreviousPage) GoToPage(current - 1);
    }

    /// <summary>Heads for a page (clamped to the pages there are); immediate puts the view there at once.</summary>
    public void GoToPage(int page, bool immediate = false)
    {
        var last = Math.Max(0, PageCount - 1);
        page = Math.Clamp(page, 0, last);
        target = page;
        if (immediate)
        {
            position = page;
            velocity = 0;
            Layout();
        }
        SetCurrent(page);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        dragStartPage = current;
        dragThisFrame = 0;
        velocity = 0;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        var width = PageWidth();
        var scale = transform.lossyScale.x;
        if (width <= 0 || scale <= 0) return;
        // the pages follow the finger: moving it left brings the next page in
        var pages = -eventData.delta.x / scale / width;
        var last = Math.Max(0, PageCount - 1);
        if ((position < 0 && pages < 0) || (position > last && pages > 0)) pages *= edgeResistance;
        position += pages;
        target = position;
        dragThisFrame += pages;
        SetCurrent(Math.Clamp((int)MathF.Round(position), 0, last));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        var last = Math.Max(0, PageCount - 1);
        var page = (int)MathF.Round(position);
        if (MathF.Abs(velocity * PageWidth()) >= flickSpeed)
            page = velocity > 0 ? (int)MathF.Floor(position) + 1 : (int)MathF.Ceiling(position) - 1;
        // one page per gesture, however hard the flick
        page = Math.Clamp(page, Math.Max(0, dragStartPage - 1), Math.Min(last, dragStartPage + 1));
        target = page;
        SetCurrent(page);
    }

    protected override void OnDisable()
    {
        // a view switched off mid-drag hears no end of it: it rests on its page when it comes back
        if (!dragging) return;
        dragging = false;
        GoToPage(current, immediate: true);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (dragging)
        {
            // the finger's speed, smoothed over a few frames so one jittery frame does not decide a flick
            if (dt > 0) velocity = Mathf.Lerp(velocity, dragThisFrame / dt, 0.5f);
            dragThisFrame = 0;
        }
        else
        {
            var last = Math.Max(0, PageCount - 1);
            if (target > last) { target = last; SetCurrent(last); }
            // eases in, then a floor speed lands it on the page instead of creeping up on it for ever
            var k = snapTime > 0 ? 1 - MathF.Exp(-dt / snapTime) : 1;
            var gap = target - position;
            var step = MathF.Max(MathF.Abs(gap) * k, MinSnapSpeed * dt);
            position = MathF.Abs(gap) <= step ? target : position + MathF.Sign(gap) * step;
        }
        Layout();
    }

    private float PageWidth() => transform.rect.width;

    private void Layout()
    {
        if (content == null) return;
        var width = PageWidth();
        content.anchorMin = Vector2.zero;
        content.anchorMax = Vector2.one;
        content.pivot = Vector2.half;
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = new Vector2(-position * width, 0);
        var i = 0;
        foreach (var page in content.Children)
        {
            if (!page.gameObject.activeSelf) continue;
            page.anchorMin = Vector2.zero;
            page.anchorMax = Vector2.one;
            page.pivot = Vector2.half;
            page.sizeDelta = Vector2.zero;
            page.anchoredPosition = new Vector2(i * width, 0);
            i++;
        }
    }

    private void SetCurrent(int page)
    {
        if (page == current) return;
        current = page;
        onPageChanged.Invoke();
    }
}
