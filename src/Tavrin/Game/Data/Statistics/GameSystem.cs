using Engine;

namespace Tavrin.Game.Data;

/// <summary>
/// The games, their modes and the system-wide statistic values (the asset "GameSystem"), loaded, linked to
/// their groups and filled from the games' files the first time something asks for it.
/// </summary>
public sealed class GameSystem : IStatisticsValueFinder
{
    public const string ResourcePath = "GameSystem";

    public List<GameData> Games = new();
    public List<StatisticsValue> Statistics = new();

    private static GameSystem? system;
    private static bool loadTried;

    /// <summary>The asset; on first use it is loaded, initialised and every game's file is read. Null when none is registered.</summary>
    public static GameSystem? System
    {
        get
        {
            if (system != null || loadTried) return system;
            loadTried = true;
            system = Resources.Load<GameSystem>(ResourcePath);
            if (system == null) return null;
            system.Init();
            system.LoadStatistics();
            return system;
        }
    }

    /// <summary>Forgets the loaded system, so the next use loads it and its files again.</summary>
    public static void Unload()
    {
        system = null;
        loadTried = false;
    }

    public void Init()
    {
        foreach (var value in Statistics)
        {
            value.Childs.Clear();
            value.Parent = null;
            value.Owner = this;
            var definition = GameStatistics.GetStatisticsData(value.Id);
            if (definition is not { HasGroup: true }) continue;
            foreach (var game in Games)
                foreach (var child in game.Statistics)
                {
                    if (child.Id != definition.GroupId) continue;
                    value.Childs.Add(child);
                    child.Parent = value;
                }
        }
        foreach (var game in Games)
        {
            game.Init();
            game.System = this;
        }
    }

    public static void SaveStatistics()
    {
        if (System is not { } s) return;
        foreach (var game in s.Games) game.SaveStatistics();
    }

    public void LoadStatistics()
    {
        foreach (var game in Games) game.LoadStatistics();
    }

    public static IReadOnlyList<string> GameIds => System?.Games.Select(g => g.Id).ToArray() ?? [];

    public static GameData? GetGameWithIndex(int index) => System is { } s && index >= 0 && index < s.Games.Count ? s.Games[index] : null;

    public static GameData? GetGameWithId(string gameId) => string.IsNullOrEmpty(gameId) ? null : System?.Games.Find(g => g.Id == gameId);

    public static bool HasGameWithId(string gameId) => GetGameWithId(gameId) != null;

    public static GameMode? GetModeWithId(string modeId)
    {
        if (string.IsNullOrEmpty(modeId) || System is not { } s) return null;
        foreach (var game in s.Games)
            if (game.GetModeWithId(modeId) is { } mode) return mode;
        return null;
    }

    public static bool HasModeWithId(string modeId) => GetModeWithId(modeId) != null;

    public static GameData? GetGameWithName(string name, StringComparison comparison) =>
        string.IsNullOrEmpty(name) ? null : System?.Games.Find(g => string.Equals(g.Name, name, comparison));

    public static List<GameData> FindGames(Predicate<GameData> match) => System?.Games.FindAll(match) ?? new List<GameData>();

    /// <summary>The matching modes of the enabled games, games in order.</summary>
    public static List<GameMode> FindModes(Predicate<GameMode> match)
    {
        var found = new List<GameMode>();
        if (System is not { } s) return found;
        foreach (var game in s.Games)
            if (game.Enabled) found.AddRange(game.FindModes(match));
        return found;
    }

    /// <summary>By name as the player reads it: the culture's order, not code points.</summary>
    public static int SortByName(GameData a, GameData b) => StringComparer.CurrentCulture.Compare(a?.Name, b?.Name);

    public static List<GameData> GetGamesWithType(string type) => FindGames(g => g.GameType == type);

    public static StatisticsValue? GetStatisticsValueData(string statId) =>
        string.IsNullOrEmpty(statId) ? null : System?.Find(statId);

    public StatisticsValue? Find(string id) => Statistics.Find(v => v.Id == id);

    public GameSystem GetOwner() => this;
}
