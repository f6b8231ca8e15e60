using System.Globalization;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>
/// The round screen's controller: the pause button, the sound button, the back key and the app going to
/// the background become the pause and sound dialogs; the pause dialog's answer goes back to the round.
/// </summary>
public class GameCanvas : MonoBehaviour
{

    protected override void Start() => CameraShader.Instance?.Fade(-1);

    /// <summary>The pause button.</summary>
    public void ShowPause()
    {
        if (!RoundLink.IsPlaying) return;
        AudioManager.PlaySound("button", 1);
        PauseGame();
    }

    public void PauseGame()
    {
        PanelFx.Tap();
        if (!RoundLink.IsPlaying) return;
        RoundLink.RequestState(GameState.Paused);
        var data = new Dictionary<string, object> { ["score"] = GameScoreUtility.Score.ToString(CultureInfo.InvariantCulture) };
        var group = UISimpleDialogGroup.Instance;
        if (group != null) group.Show("pause", data, OnPauseClosed);
        else OnPauseClosed(-1);
    }

    /// <summary>0 resumes, 1 ends the round, other indices do nothing.</summary>
    private static void OnPauseClosed(int index)
    {
        if (index == 0) RoundLink.RequestState(GameState.Play);
        else if (index == 1) RoundLink.RequestState(GameState.Ended);
        else if (index < 0)
        {
            // no pause dialog in this scene: carry on rather than stay paused with nothing on screen
            Debug.Log("GameCanvas.PauseGame() - no pause dialog; the round resumes");
            RoundLink.RequestState(GameState.Play);
        }
    }

    /// <summary>The sound button; the round keeps running behind the dialog.</summary>
    public void ShowSound()
    {
        AudioManager.PlaySound("button", 1);
        if (!RoundLink.IsPlaying) return;
        var group = UISimpleDialogGroup.Instance;
        if (group != null) group.Show("sound", (Action?)null);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseGame();
    }

    protected override void Update()
    {
        var group = UISimpleDialogGroup.Instance;
        var dialogOpen = group != null && group.IsActive;
        if (!dialogOpen && Input.GetKeyUp(KeyCode.Escape)) ShowPause();
    }
}
