/// <summary>
/// The screen's line to the round controller: the controller sets the hooks when its round starts, the
/// panels read and request the round state through them. Without hooks the round reads as not playing.
/// </summary>
public static class RoundLink
{
    public static Func<int>? GetState;
    public static Action<int>? SetState;
    /// <summary>Opens the help screen; the action runs when it has closed.</summary>
    public static Action<Action>? ShowHelp;

    public const int Play = 4, Paused = 12, Ended = 16;

    public static int State => GetState?.Invoke() ?? 0;

    public static bool IsPlaying => State == Play;

    public static void RequestState(int state)
    {
        if (SetState != null) SetState(state);
        else Engine.Debug.Log("RoundLink.RequestState() - no round to set state " + state + " on");
    }
}
