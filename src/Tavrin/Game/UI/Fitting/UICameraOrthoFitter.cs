using Engine;

namespace Tavrin.Game.UI;

/// <summary>Which side of a rectangle a fitter measures.</summary>
public enum Match { Width = 0, Height = 1 }

/// <summary>Sizes the canvas camera so that a UI rectangle spans a given number of world units.</summary>
public sealed class UICameraOrthoFitter : UIElement
{
    public RectTransform? rectTransformRef;
    public Canvas? canvas;
    public Match match = Match.Width;
    public float WorldUnits = 1;
    private CanvasScaler? canvasScaler;

    protected override void Awake() => canvasScaler = (canvas != null ? canvas.gameObject : gameObject).GetComponent<CanvasScaler>();

    public override void Initialize(Action? action) => Execute(action);

    public override void Execute(Action? action)
    {
        var x = (canvasScaler?.MatchedReferenceLength ?? 0) * 0.5f;
        var side = rectTransformRef == null ? 0 : match switch
        {
            Match.Width => rectTransformRef.rect.width,
            Match.Height => rectTransformRef.rect.height,
            _ => 0,
        };
        x = side != 0 && match is Match.Width or Match.Height ? x / side : 0;
        var camera = canvas?.worldCamera ?? Camera.main;
        if (camera != null) camera.orthographicSize = x * WorldUnits;
        Canvas.ForceUpdateCanvases();
        action?.Invoke();
    }
}
