/*
 * Waits one frame end, then hands each UI element a callback that bumps a shared counter, which
 * Initialized compares with the list size.
 */
using System.Collections;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>Starts a scene's UI elements one frame in and tells when every one of them has finished.</summary>
public class UISceneManager : MonoBehaviour
{
    public static UISceneManager? Instance { get; private set; }

    public List<UIElement> uiElements = new();
    private bool initialized;
    private int initializeCount;

    /// <summary>
    /// The flag matters because 0 callbacks of 0 elements would otherwise count as finished before
    /// the coroutine has run; adding an element later turns this false again.
    /// </summary>
    public bool Initialized => initialized && initializeCount == uiElements.Count;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartCoroutine(InitializeElements());

    private IEnumerator InitializeElements()
    {
        yield return new WaitForEndOfFrame();
        foreach (var element in uiElements) element.Execute(() => initializeCount++);
        initialized = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
