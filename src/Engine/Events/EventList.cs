namespace Engine;

/// <summary>A list of callbacks set up with the scene (buttons, back keys), invoked in order.</summary>
public class EventList
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action action) => listeners.Add(action);
    public void RemoveListener(Action action) => listeners.Remove(action);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
