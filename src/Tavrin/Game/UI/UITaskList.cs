using Engine;

/// <summary>A marker component with no fields or behaviour.</summary>
public class UITaskList : MonoBehaviour { }
