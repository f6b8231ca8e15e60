namespace Tavrin.Game.Data;

/// <summary>One mode of a game with its own statistic values; stored under its name, found by its id.</summary>
public sealed class GameMode : IStatisticsValueFinder
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public bool Enabled = true;
    public StatisticsViewSettings? StatView;
    public GameData? Game;
    public List<KeyValuePair> Keys = new();
    public List<StatisticsValue> Statistics = new();

    public void Init()
    {
        foreach (var value in Statistics) value.Owner = this;
    }

    public StatisticsValue? Find(string id) => Statistics.Find(v => v.Id == id);

    public JSON ToJson()
    {
        var json = new JSON();
        json["values"] = GameData.ValuesToJson(Statistics);
        return json;
    }

    public void FromJson(JSON? json)
    {
        if (json == null || json.ToJSON("values") is not { } values) return;
        foreach (var key in values.Keys) SetStatisticsValue(key, values.ToArray<double>(key));
    }

    /// <summary>Every value with this id takes the array, as long as it still has its five slots of construction.</summary>
    public void SetStatisticsValue(string key, double[] values) => GameData.SetValues(Statistics, key, values);
}
