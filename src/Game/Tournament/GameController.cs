using Arena;
using Engine;

/// <summary>The match handler: a match's parameters become the round settings, its entry fee is counted, then the round loads.</summary>
public sealed class GameController : IArenaMatchHandler
{
    public const string GameScene = "gameScene";

    public void OnMatchWillBegin(Match matchInfo)
    {
        RoundState.BeginMatch(matchInfo.Seed);
        GameSettings.ApplyMatchParameters(matchInfo);
        SendEntryEvent(matchInfo);
        RoundRecorder.Begin(matchInfo);
        SceneManager.LoadScene(GameScene);
    }

    /// <summary>"cash" with the entry fee of a cash match, "match" with the entry points of any other; nothing when the fee is not known.</summary>
    public static void SendEntryEvent(Match matchInfo)
    {
        if (matchInfo.IsCash is not { } isCash) return;
        var data = new Dictionary<string, object?>();
        if (isCash && matchInfo.EntryCash is { } cash)
        {
            data["revenue"] = cash;
            Analytics.CustomEvent("cash", data);
        }
        else if (!isCash && matchInfo.EntryPoints is { } points)
        {
            data["points"] = points;
            Analytics.CustomEvent("match", data);
        }
    }

    public void OnArenaWillExit()
    {
        ConnectMenu.OnMoveArenaToGameVolume();
        SceneManager.LoadScene(MenuManager.SceneName);
    }
}
