using Engine;

namespace Tavrin.Game.Data;

/// <summary>The statistic definitions and groups (the asset "GameStatistics").</summary>
public sealed class GameStatistics
{
    public const string ResourcePath = "GameStatistics";

    public List<StatisticsData> data = new();
    public List<StatisticsGroup> groups = new();

    private static GameStatistics? statistics;

    /// <summary>The asset, loaded on first use; an empty one when none is registered.</summary>
    public static GameStatistics Statistics => statistics ??= Resources.Load<GameStatistics>(ResourcePath) ?? new GameStatistics();

    public static StatisticsData? GetStatisticsData(string Id) => string.IsNullOrEmpty(Id) ? null : Statistics.data.Find(d => d.Id == Id);

    public static string[] GetStatisticsIds() => Statistics.data.Select(d => d.Id).ToArray();

    /// <summary>Forgets the loaded asset (tests and a new world).</summary>
    public static void Unload() => statistics = null;
}

/// <summary>Authored text keys (the asset "GameKeys").</summary>
public sealed class GameKeys
{
    public const string ResourcePath = "GameKeys";

    public List<string> data = new();

    private static GameKeys? keys;

    public static GameKeys Keys => keys ??= Resources.Load<GameKeys>(ResourcePath) ?? new GameKeys();

    public static void Unload() => keys = null;
}
