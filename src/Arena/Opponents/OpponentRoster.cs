namespace Arena;

/// <summary>
/// Names the opponents of a match and grades their play. The field follows from the match's seed and
/// the tournament alone, so a match shows the same opponents whenever it is looked at again. The roster
/// draws from a generator of its own, never from the match's shared sequence, whose draws belong to the round.
/// </summary>
public static class OpponentRoster
{
    private const ulong RosterSalt = 0x6F70706F6E656E74UL;

    public static readonly IReadOnlyList<string> Names =
    [
        "LuckyLena", "DaubDaddy", "BallHawk", "QuickQuinn", "NumberNed", "CardShark", "BingoBex", "SpeedySam",
        "TubeTina", "MarkerMax", "CornerKai", "DiagonalDee", "FreeSpaceFay", "RowanRows", "ColumnCole", "SuperSue",
        "JackpotJo", "DabbingDan", "LineLou", "PowerPia", "ChestChen", "WheelWill", "FoxyFrankie", "HammerHal",
        "AnchorAnn", "ProphetPip", "FlashFinn", "ClockworkCleo", "TimelyTom", "DoubleDot", "TripleTess", "NimbleNora",
        "SteadyStu", "CalmCasey", "BoldBea", "ZippyZed", "MellowMo", "SharpShay", "KeenKit", "BrightBo",
    ];

    /// <summary>The opponents of a match in the order they were drawn: the field size less the player.</summary>
    public static IReadOnlyList<OpponentProfile> Field(Tournament tournament, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(tournament);
        var random = new SharedRandom(seed ^ RosterSalt ^ StableHash(tournament.RosterKey));
        var count = Math.Min(tournament.OpponentCount, Names.Count);
        var pool = Names.ToList();
        var weakest = (int)tournament.WeakestOpponent;
        var strongest = Math.Max(weakest, (int)tournament.StrongestOpponent);
        var field = new List<OpponentProfile>(count);
        for (var i = 0; i < count; i++)
        {
            // a partial shuffle: every name at most once per match
            var pick = random.Range(i, pool.Count);
            (pool[i], pool[pick]) = (pool[pick], pool[i]);
            var grade = (SkillGrade)random.Range(weakest, strongest + 1);
            var jitter = random.Range(0.9f, 1.1f);
            var botSeed = ((ulong)random.Range(0, int.MaxValue) << 31) ^ (ulong)random.Range(0, int.MaxValue);
            field.Add(Profile(pool[i], grade, jitter, botSeed));
        }
        return field;
    }

    /// <summary>The profile of a grade, its times and miss rate scaled by <paramref name="jitter"/> (1 = as graded).</summary>
    public static OpponentProfile Profile(string name, SkillGrade grade, float jitter = 1f, ulong botSeed = 0)
    {
        var (reactionMin, reactionMax, missRate, itemDelay, claimDelay) = grade switch
        {
            SkillGrade.Rookie => (1.4f, 3.0f, 0.30f, 6.0f, 4.0f),
            SkillGrade.Casual => (0.9f, 2.2f, 0.18f, 4.0f, 2.5f),
            SkillGrade.Regular => (0.6f, 1.5f, 0.10f, 2.5f, 1.5f),
            SkillGrade.Skilled => (0.4f, 1.0f, 0.05f, 1.5f, 0.8f),
            _ => (0.25f, 0.6f, 0.02f, 0.7f, 0.3f),
        };
        return new OpponentProfile(name, grade, reactionMin * jitter, reactionMax * jitter, Math.Clamp(missRate * jitter, 0f, 1f),
            itemDelay * jitter, claimDelay * jitter, botSeed);
    }

    /// <summary>FNV-1a over the UTF-16 code units: the same on every run, unlike string.GetHashCode.</summary>
    private static ulong StableHash(string text)
    {
        var hash = 0xCBF29CE484222325UL;
        foreach (var c in text)
        {
            hash ^= c;
            hash *= 0x100000001B3UL;
        }
        return hash;
    }
}
