using Engine;

namespace Tavrin.Game.UI;

/// <summary>A marker component of the menus; it has no behaviour of its own.</summary>
public class UIMenu : MonoBehaviour { }
