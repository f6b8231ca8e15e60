/*
 * Assigning Mode stores the old value, then the new one, and only then raises the static
 * ModeChanged, so a handler reading the properties already sees the change.
 */
using Engine;

/// <summary>Holds the UI mode of the running scene and tells listeners about every change.</summary>
public class GameUIController : MonoBehaviour
{
    public enum GameMode { None, SceneLoaded, LevelLoad, LevelSave, Playing, Pause }

    public delegate void GameModeChanged(GameMode prev, GameMode mode);

    public static event GameModeChanged? ModeChanged;

    private GameMode prev_mode;
    private GameMode curr_mode;

    public GameMode Mode
    {
        get => curr_mode;
        // Assigning the mode already held still raises the event, with both arguments equal.
        set
        {
            prev_mode = curr_mode;
            curr_mode = value;
            ModeChanged?.Invoke(prev_mode, curr_mode);
        }
    }

    public GameMode PreviousMode => prev_mode;

    protected override void Awake() => Mode = GameMode.SceneLoaded;
}
