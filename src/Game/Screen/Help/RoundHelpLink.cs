using Engine;

/// <summary>
/// Lets the round open the help screen of its scene: before its first round (the tutorial step) and from
/// the pause dialog. The hooks live as long as this scene does.
/// </summary>
public class RoundHelpLink : MonoBehaviour
{
    public HelpCanvas? help;

    private Func<Action, bool>? roundHook;
    private Action<Action>? pauseHook;

    protected override void Awake()
    {
        roundHook = Open;
        pauseHook = done => { if (!Open(done)) done(); };
        BingoGameManager.ShowHelp = roundHook;
        RoundLink.ShowHelp = pauseHook;
    }

    protected override void OnDestroy()
    {
        if (BingoGameManager.ShowHelp == roundHook) BingoGameManager.ShowHelp = null;
        if (RoundLink.ShowHelp == pauseHook) RoundLink.ShowHelp = null;
    }

    /// <summary>Shows the help; false when this scene has none, so the caller carries on at once.</summary>
    private bool Open(Action done)
    {
        if (help == null) return false;
        help.Show(done);
        return true;
    }
}
