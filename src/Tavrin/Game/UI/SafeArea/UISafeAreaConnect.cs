using Engine;

namespace Tavrin.Game.UI;

/// <summary>Gives another canvas the reference resolution of a <see cref="UISafeArea"/> once that one has worked it out.</summary>
public sealed class UISafeAreaConnect : MonoBehaviour
{
    public UISafeArea? safeArea;
    private CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        StartCoroutine(Connect());
    }

    private System.Collections.IEnumerator Connect()
    {
        yield return new WaitUntil(() => safeArea == null || safeArea.Initialized);
        if (safeArea != null && canvasScaler != null) canvasScaler.referenceResolution = safeArea.ReferenceResolution;
    }
}
