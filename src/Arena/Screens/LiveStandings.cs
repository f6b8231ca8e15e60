namespace Arena;

/// <summary>The standings during a round: the player's score so far among the field's scores at the same moment of the round.</summary>
public static class LiveStandings
{
    public const string You = "YOU";

    /// <summary>Ranked lines high to low, then the opponents whose score is not known yet; opponents that are out are left off.</summary>
    public static IReadOnlyList<ProvisionalStandings.Line> At(IRoundField? field, int yourScore, double roundSeconds, string yourName = You)
    {
        var entries = new List<ProvisionalStandings.Entry> { new(yourName, yourScore, true) };
        if (field != null)
        {
            for (var i = 0; i < field.Count; i++)
                if (!field.IsOut(i)) entries.Add(new ProvisionalStandings.Entry(field.NameOf(i), field.ScoreAt(i, roundSeconds), false));
        }
        return ProvisionalStandings.Order(entries);
    }
}
