using System.Globalization;
using Arena;

/// <summary>
/// Stands in for the platform's screens while it has none: a launch goes straight into a practice match
/// with the cards chosen in the menu, the first one with the seed and parameters of <see cref="FirstMatch"/>.
/// </summary>
public static class PracticeLauncher
{
    private static bool firstTaken;

    public static void Install()
    {
        firstTaken = false;
        ArenaPlatform.Launched -= Launch;
        ArenaPlatform.Launched += Launch;
    }

    public static void Uninstall() => ArenaPlatform.Launched -= Launch;

    private static void Launch(IArenaMatchHandler handler)
    {
        if (!firstTaken)
        {
            firstTaken = true;
            TakeFirstMatch();
        }
        PracticeMatch.Parameters = new Dictionary<string, string>(PracticeMatch.Parameters ?? new Dictionary<string, string>(), StringComparer.Ordinal)
        {
            ["card_count"] = Math.Clamp(GameSettings.card_count, 1, 3).ToString(CultureInfo.InvariantCulture),
        };
        PracticeMatch.Start(handler);
    }

    // the seed holds for the first match only; the parameters stay for the practice matches after it
    private static void TakeFirstMatch()
    {
        if (FirstMatch.Seed is { } seed)
        {
            var first = true;
            var fresh = PracticeMatch.NextSeed;
            PracticeMatch.NextSeed = () => { if (!first) return fresh(); first = false; return seed; };
        }
        if (FirstMatch.Parameters.Count > 0) PracticeMatch.Parameters = new Dictionary<string, string>(FirstMatch.Parameters, StringComparer.Ordinal);
    }
}
