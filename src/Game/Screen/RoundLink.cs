/// <summary>
/// The screen's line to the round controller: the controller sets the hooks when its round starts, the
/// panels read and request the round state through them. Without hooks the round reads as not playing.
/// </summary>
public static class RoundLink
{
    public static Func<GameState>? GetState;
    public static Action<GameState>? SetState;
    /// <summary>Opens the help screen; the action runs when it has closed.</summary>
    public static Action<Action>? ShowHelp;

    public static GameState State => GetState?.Invoke() ?? GameState.None;

    public static bool IsPlaying => State == GameState.Play;

    public static void RequestState(GameState state)
    {
        if (SetState != null) SetState(state);
        else Engine.Debug.Log("RoundLink.RequestState() - no round to set state " + state + " on");
    }
}
