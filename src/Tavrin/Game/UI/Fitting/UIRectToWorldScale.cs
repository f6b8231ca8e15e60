/*
 * Turns the share of the canvas that a UI rectangle takes into a uniform scale for this object.
 * Initialize and Execute both start a coroutine that waits for the end of the frame, sets scale
 * and position, and only then calls the action, so Scale is not up to date when Execute returns.
 */
using System.Globalization;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Scales and places a world object so that it matches a UI rectangle.</summary>
public sealed class UIRectToWorldScale : UIElement
{
    public RectTransform? rectTransformRef;
    public Canvas? canvas;
    public Match match = Match.Width;
    public float WorldUnits = 1;
    private CanvasScaler? canvasScaler;

    public float Scale { get; private set; }

    public Vector2 WorldPosition
    {
        get => transform.position;
        set => transform.position = value;
    }

    public bool IsActive
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    protected override void Awake() => canvasScaler = (canvas != null ? canvas.gameObject : gameObject).GetComponent<CanvasScaler>();

    public override void Initialize(Action? action) => Execute(action);

    public float GetScaleValue()
    {
        var camera = canvas?.worldCamera ?? Camera.main;
        var length = canvasScaler?.MatchedReferenceLength ?? 0;
        // A missing rectangle, scaler or unit size yields 0, which Run then applies as a zero
        // local scale.
        if (rectTransformRef == null || length == 0 || WorldUnits == 0) return 0;
        var b = match switch
        {
            Match.Height => rectTransformRef.rect.height / length,
            Match.Width => rectTransformRef.rect.width / length,
            _ => 0,
        };
        // Twice the orthographic size is the world height in view: size 5, a side of 540 in a
        // reference length of 1080 and one world unit give 5.
        return 2 * (camera?.orthographicSize ?? 0) * b / WorldUnits;
    }

    public override void Execute(Action? action) => StartCoroutine(Run(action));

    private System.Collections.IEnumerator Run(Action? action)
    {
        yield return new WaitForEndOfFrame();
        Scale = GetScaleValue();
        transform.localScale = new Vector3(Scale, Scale, Scale);
        if (rectTransformRef != null) WorldPosition = rectTransformRef.position;
        Debug.Log("Pos: " + WorldPosition.ToString());
        action?.Invoke();
    }
}
