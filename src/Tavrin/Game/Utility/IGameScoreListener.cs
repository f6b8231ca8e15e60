namespace Tavrin.Game.Utility;

/// <summary>Told about every change of the score registry, with the id and the value added or set.</summary>
public interface IGameScoreListener
{
    void ScoreUpdated(string id, int score);
}

/// <summary>Receives a score handed over by the registry.</summary>
public delegate void GameScoreSubmit(int score);
