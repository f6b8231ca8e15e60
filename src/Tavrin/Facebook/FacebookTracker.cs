using Engine;

namespace Tavrin.Facebook;

/// <summary>Marks a scene for the social network's tracking; it has no behaviour of its own.</summary>
public class FacebookTracker : MonoBehaviour { }
