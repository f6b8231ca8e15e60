using Engine;
using Tavrin.Game.UI;

/// <summary>
/// Asks before the game closes: the menu's back key opens it; QUIT leaves, STAY (or the back key again) closes it.
/// </summary>
public class QuitPanel : UISimpleDialog
{
    public const string Key = "quit";

    /// <summary>What QUIT does: the application quits (a test may watch instead).</summary>
    public static Action Leave { get; set; } = Application.Quit;

    public override void Show(Action? action)
    {
        base.Show(action);
        PanelFx.Sound("dialog");
        ShowAnimation(PanelFx.ShowState);
    }

    public void Quit()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        Debug.Log("QuitPanel - the player leaves the game");
        Leave();
    }

    public override void Close()
    {
        PanelFx.Tap();
        PanelFx.Sound("button");
        PanelFx.Sound("dialog");
        HideAnimation(PanelFx.HideState);
    }
}
