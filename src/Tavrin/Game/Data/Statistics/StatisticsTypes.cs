namespace Tavrin.Game.Data;

/// <summary>The slots of a statistic's values; the fifth slot (index 4) has no name.</summary>
public enum StatValue { Current = 0, Last = 1, Best = 2, Worst = 3 }

public enum ValueType { Integer = 0, Double = 1, Time = 2 }

public enum ValueCalculation { None = 0, Addition = 1, Subraction = 2, Multiplication = 3, Division = 4, Percentage = 5 }

public enum ValueSort { AlwaysReplace = 0, LowToHigh = 1, HighToLow = 2, Additive = 3 }

/// <summary>Something that holds statistic values: the system, a game or a mode.</summary>
public interface IStatisticsValueFinder
{
    StatisticsValue? Find(string id);
}

/// <summary>An authored key and value.</summary>
public sealed class KeyValuePair
{
    public string Key = "";
    public string Value = "";
}

/// <summary>One statistic's definition.</summary>
public sealed class StatisticsData
{
    public string Id = "";
    public string Name = "";
    public string Plural = "";
    public string Description = "";
    public string GroupId = "";
    public string Format = "";
    public string ElementA = "";
    public string ElementB = "";
    public ValueSort Sort;
    public ValueType ValueType;
    public ValueCalculation CalculationType;

    /// <summary>The value collects others: its group is neither empty nor "none".</summary>
    public bool HasGroup => !string.IsNullOrEmpty(GroupId) && GroupId != "none";

    /// <summary>Recorded values are written to the file; grouped and calculated ones are derived.</summary>
    public bool IsSaved => CalculationType == ValueCalculation.None && !HasGroup;
}

public sealed class StatisticsGroup
{
    public string Id = "";
    public List<string> IdList = new();
}

public sealed class StatisticsViewData
{
    public string Name = "";
    public string ValueId = "";
    public StatValue StatValue;
}

/// <summary>Which values a statistics view shows.</summary>
public sealed class StatisticsViewSettings
{
    public const string DefaultName = "StatView_";
    public string name = DefaultName;
    public List<StatisticsViewData> stats = new();
}

/// <summary>One recorded statistic: five numbers, and the grouped value that collects it.</summary>
public sealed class StatisticsValue
{
    public const int Slots = 5;

    public string Id = "";
    public double[] Values = new double[Slots];
    public StatisticsValue? Parent;
    public List<StatisticsValue> Childs = new();
    public IStatisticsValueFinder? Owner;
    public List<KeyValuePair> Keys = new();

    public StatisticsValue() { }

    public StatisticsValue(string id) => Id = id;

    public double this[StatValue slot]
    {
        get => (int)slot < Values.Length ? Values[(int)slot] : 0;
        set
        {
            EnsureSlots();
            Values[(int)slot] = value;
        }
    }

    /// <summary>Gives a value read with fewer slots its five again, keeping what it has.</summary>
    public void EnsureSlots()
    {
        if (Values.Length < Slots) Array.Resize(ref Values, Slots);
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0},{1},{2},{3}]",
        Slot(0), Slot(1), Slot(2), Slot(3));

    private double Slot(int i) => i < Values.Length ? Values[i] : 0;
}
