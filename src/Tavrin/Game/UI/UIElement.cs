using Engine;

namespace Tavrin.Game.UI;

/// <summary>Base of the library's UI pieces: prepared once, then asked to do their work.</summary>
public class UIElement : MonoBehaviour
{
    public virtual void Initialize(Action? action) { }
    public virtual void Execute(Action? action) { }
}

/// <summary>Receives immediate-mode input events routed by the UI manager.</summary>
public interface UIEventListener
{
    void OnEvent(Event e);
}
