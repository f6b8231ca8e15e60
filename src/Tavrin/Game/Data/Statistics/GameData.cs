using System.Globalization;
using System.Text;
using Engine;

namespace Tavrin.Game.Data;

/// <summary>
/// One game: its modes and game-level statistic values, kept in the file "GameStats_" + id + ".json" in the
/// persistent data folder as one line of compact JSON. Saving goes through a temporary file and a rename and
/// keeps the file it replaces as the last good copy (".bak"); a file that cannot be read is set aside, logged,
/// and the last good copy is read instead, so a damaged file never costs the data saved before it.
/// </summary>
public sealed class GameData : IStatisticsValueFinder
{
    public const string FilePrefix = "GameStats_";
    public const string BackupSuffix = ".bak";

    public string Id = "Game_";
    public string Name = "Game";
    public string Description = "";
    public string GameType = "";
    public bool Enabled = true;
    public StatisticsViewSettings? StatView;
    public GameSystem? System;
    public List<KeyValuePair> Keys = new();
    public List<GameMode> Modes = new();
    public List<StatisticsValue> Statistics = new();

    public string FileName => FilePrefix + Id + ".json";
    public string SavePath => Path.Combine(Application.persistentDataPath, FileName);
    public string BackupPath => SavePath + BackupSuffix;

    public void Init()
    {
        foreach (var value in Statistics)
        {
            value.Childs.Clear();
            value.Owner = this;
            var definition = GameStatistics.GetStatisticsData(value.Id);
            if (definition == null) continue;
            foreach (var mode in Modes)
                foreach (var child in mode.Statistics)
                {
                    if (child.Id != definition.GroupId) continue;
                    value.Childs.Add(child);
                    child.Parent = value;
                }
        }
        foreach (var mode in Modes)
        {
            mode.Game = this;
            mode.Init();
        }
    }

    public StatisticsValue? Find(string id) => Statistics.Find(v => v.Id == id);

    public GameMode? GetModeWithId(string id) => string.IsNullOrEmpty(id) ? null : Modes.Find(m => m.Id == id);

    public List<GameMode> FindModes(Predicate<GameMode> match) => Modes.FindAll(match);

    // ---- the file

    public JSON ToJson()
    {
        var modes = new JSON();
        foreach (var mode in Modes)
        {
            if (modes.HasField(mode.Name)) throw new InvalidOperationException("GameData.ToJson() - two modes of " + Id + " are named " + mode.Name);
            modes[mode.Name] = mode.ToJson();
        }
        var json = new JSON();
        json["modes"] = modes;
        json["values"] = ValuesToJson(Statistics);
        return json;
    }

    public string ToJsonString() => JSON._JSON.Serialize(ToJson());

    /// <summary>The saved values of a list (a definition, no calculation, no group), by id.</summary>
    internal static JSON ValuesToJson(IEnumerable<StatisticsValue> values)
    {
        var json = new JSON();
        foreach (var value in values)
            if (GameStatistics.GetStatisticsData(value.Id) is { IsSaved: true }) json[value.Id] = value.Values;
        return json;
    }

    /// <summary>
    /// Reads a file's text into the values. The whole text is read and checked before any value changes, so a
    /// text that fails part-way changes nothing; its error passes to the caller.
    /// </summary>
    public void FromJsonString(string jsonString) => FromJson(new JSON(jsonString));

    private void FromJson(JSON json)
    {
        var game = new List<(string key, double[] values)>();
        var modes = new List<(GameMode mode, List<(string key, double[] values)> values)>();
        if (json.HasField("values") && json.ToJSON("values") is { } values)
            foreach (var key in values.Keys) game.Add((key, values.ToArray<double>(key)));
        if (json.HasField("modes") && json.ToJSON("modes") is { } stored)
            foreach (var mode in Modes)
            {
                if (!stored.HasField(mode.Name) || stored.ToJSON(mode.Name) is not { } m) continue;
                var list = new List<(string, double[])>();
                if (m.HasField("values") && m.ToJSON("values") is { } mv)
                    foreach (var key in mv.Keys) list.Add((key, mv.ToArray<double>(key)));
                modes.Add((mode, list));
            }
        foreach (var (key, v) in game) SetStatisticsValue(key, v);
        foreach (var (mode, list) in modes)
            foreach (var (key, v) in list) mode.SetStatisticsValue(key, v);
    }

    public void SetStatisticsValue(string key, double[] values) => SetValues(Statistics, key, values);

    /// <summary>Every value with the id takes the array, while its own array still has the five slots it was made with.</summary>
    internal static void SetValues(List<StatisticsValue> list, string key, double[] values)
    {
        if (string.IsNullOrEmpty(key)) return;
        foreach (var value in list)
            if (value.Id == key && value.Values.Length == StatisticsValue.Slots) value.Values = values;
    }

    /// <summary>Writes the file; errors of the file system pass to the caller.</summary>
    public void SaveStatistics()
    {
        var text = ToJsonString() + "\n";
        var problem = AtomicFile.Write(SavePath, Encoding.UTF8.GetBytes(text), BackupPath);
        if (problem != null) Debug.LogWarning("GameData.SaveStatistics() - saved, but the last good copy was not kept: " + problem);
    }

    /// <summary>
    /// Reads the file's first line into the values. Any failure is logged and leaves the values as they were; a
    /// file that is there but unreadable, malformed or of another shape is set aside and the last good copy is
    /// read in its place, all told in one line.
    /// </summary>
    public void LoadStatistics()
    {
        var path = SavePath;
        if (File.Exists(AtomicFile.TempPathOf(path)))
            Debug.Log("GameData.LoadStatistics() - a save was cut short and left " + AtomicFile.TempPathOf(path) + "; reading " + FileName + " as it was before that save (the next save clears it)");
        string failure;
        try
        {
            ReadFile(path);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = "GameData.LoadStatistics() - failed for reason: " + e.Message;
            if (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Debug.Log(failure);
                return;
            }
        }
        var line = new StringBuilder(failure).Append("; ").Append(SetAside(path));
        if (File.Exists(BackupPath))
        {
            try
            {
                ReadFile(BackupPath);
                line.Append("; read the last good copy ").Append(BackupPath);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                line.Append("; the last good copy ").Append(BackupPath).Append(" failed too: ").Append(e.Message);
            }
        }
        else line.Append("; there is no last good copy");
        Debug.Log(line.ToString());
    }

    private void ReadFile(string path)
    {
        string? line;
        using (var reader = new StreamReader(path, new UTF8Encoding(false, true)))
            line = reader.ReadLine();
        if (line == null) return;
        var json = JSON._JSON.Deserialize(line);
        if (json is null && line.Trim().Length > 0)
            throw new FormatException("the first line of " + Path.GetFileName(path) + " is not a JSON object");
        if (json is null) return;
        if (StatisticsFileShape.Problem(json) is { } problem)
            throw new FormatException(Path.GetFileName(path) + " is not a statistics file: " + problem);
        FromJson(json);
    }

    /// <summary>Keeps a damaged file beside the good ones, so the next save cannot turn it into the last good copy; answers where.</summary>
    private static string SetAside(string path)
    {
        if (!File.Exists(path)) return "the damaged file is gone";
        var aside = AtomicFile.FreeName(path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        try
        {
            File.Move(path, aside);
            return "the damaged file is kept as " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the damaged file " + path + " cannot be set aside: " + e.Message;
        }
    }
}
