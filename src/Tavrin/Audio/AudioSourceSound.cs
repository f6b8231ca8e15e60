using Engine;

/// <summary>An audio output's marker component; it carries no behaviour.</summary>
public class AudioSourceSound : MonoBehaviour { }
