using Arena;
using Engine;

/// <summary>The match handler: a match's parameters become the round settings, then the round loads.</summary>
public sealed class GameController : IArenaMatchHandler
{
    public const string GameScene = "gameScene";

    public void OnMatchWillBegin(Match matchInfo)
    {
        RoundState.BeginMatch(matchInfo.Seed);
        GameSettings.ApplyMatchParameters(matchInfo);
        RoundRecorder.Begin(matchInfo);
        SceneManager.LoadScene(GameScene);
    }

    public void OnArenaWillExit()
    {
        ConnectMenu.OnMoveArenaToGameVolume();
        SceneManager.LoadScene("menuScene");
    }
}
