using Engine;

/// <summary>A small hint that goes away by itself: its animation (or a tap on it) ends in <see cref="DisableWindow"/>.</summary>
public class HelpSign : MonoBehaviour
{
    public void DisableWindow() => gameObject.SetActive(false);
}
