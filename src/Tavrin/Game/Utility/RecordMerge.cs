using System.Globalization;
using Engine;

namespace Tavrin.Game.Utility;

/// <summary>
/// How the records of a mode merge when two copies of the game recorded rounds on one preference file: a best is
/// the higher of the two (with its own date), a total adds up what each copy added, and today's records of an
/// earlier day give way to a later day's.
/// </summary>
public static class RecordMerge
{
    public const string TodayBest = "todayBest";
    public const string TodayBestDate = "todayBestDate";
    public const string TodayBestYear = "todayBestYear";
    public const string TodayTotal = "todayTotal";
    public const string AllTimeBest = "allTimeBest";
    public const string AllTimeBestDate = "allTimeBestDate";
    public const string AllTimeTotal = "alltimeTotal";

    public static readonly PreferenceMergeRule Today = new([TodayBest, TodayBestDate, TodayBestYear, TodayTotal], MergeToday);
    public static readonly PreferenceMergeRule AllTime = new([AllTimeBest, AllTimeBestDate, AllTimeTotal], MergeAllTime);

    /// <summary>Makes the rules speak for every store of the process; again changes nothing.</summary>
    public static void Register()
    {
        PreferenceMerge.Add(Today);
        PreferenceMerge.Add(AllTime);
    }

    private static Dictionary<string, object> MergeAllTime(PreferenceMergeCase group)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        // an equal best keeps the older date, as a round that only equals the best does
        var mine = Int(group.Mine, AllTimeBest);
        var theirs = Int(group.Theirs, AllTimeBest);
        var winner = mine > theirs || (mine == theirs && Ticks(group.Mine) < Ticks(group.Theirs)) ? group.Mine : group.Theirs;
        CopyFrom(winner, result, AllTimeBest, AllTimeBestDate);
        AddTotals(group, result, AllTimeTotal, readCounts: true);
        return result;
    }

    private static IReadOnlyDictionary<string, object> MergeToday(PreferenceMergeCase group)
    {
        var mineDay = Day(group.Mine);
        var theirsDay = Day(group.Theirs);
        // the day the records belong to moved on in one copy: the other's rounds were of an earlier day
        if (mineDay != theirsDay) return mineDay.CompareTo(theirsDay) > 0 ? group.Mine : group.Theirs;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        CopyFrom(group.Mine, result, TodayBestDate, TodayBestYear);
        if (group.Mine.ContainsKey(TodayBest) || group.Theirs.ContainsKey(TodayBest))
            result[TodayBest] = System.Math.Max(Int(group.Mine, TodayBest), Int(group.Theirs, TodayBest));
        // this copy's total started again from nothing when it read another day's
        AddTotals(group, result, TodayTotal, readCounts: Day(group.Read) == mineDay);
        return result;
    }

    /// <summary>Theirs plus what this copy added since it read the file.</summary>
    private static void AddTotals(PreferenceMergeCase group, Dictionary<string, object> result, string name, bool readCounts)
    {
        if (!group.Mine.ContainsKey(name) && !group.Theirs.ContainsKey(name)) return;
        long added = Int(group.Mine, name) - (readCounts ? Int(group.Read, name) : 0);
        result[name] = (int)System.Math.Clamp(Int(group.Theirs, name) + added, int.MinValue, int.MaxValue);
    }

    private static void CopyFrom(IReadOnlyDictionary<string, object> from, Dictionary<string, object> to, params string[] names)
    {
        foreach (var name in names)
            if (from.TryGetValue(name, out var value)) to[name] = value;
    }

    private static (int year, int day) Day(IReadOnlyDictionary<string, object> side) => (Int(side, TodayBestYear), Int(side, TodayBestDate));

    private static int Int(IReadOnlyDictionary<string, object> side, string name) => side.TryGetValue(name, out var v) && v is int i ? i : 0;

    private static long Ticks(IReadOnlyDictionary<string, object> side) =>
        side.TryGetValue(AllTimeBestDate, out var v) && v is string text && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : long.MaxValue;
}
