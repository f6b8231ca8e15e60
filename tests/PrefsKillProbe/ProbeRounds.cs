using System.Globalization;
using Engine;
using Tavrin.Game.Utility;

namespace PrefsKillProbe;

/// <summary>
/// One copy of the game recording rounds on a shared store: each round writes keys of this copy's own (its round
/// counter and a note per round), folds a score into the records of mode 0 and saves. The first round scores
/// firstScore, the others score; all on one fixed day.
/// </summary>
public static class ProbeRounds
{
    public static readonly DateTime Day = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public static string RoundKey(string name) => name + ".round";

    public static string NoteKey(string name, int round) => name + ".note" + round.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prints "ready", waits for a line on its input so that both copies start together, then "done N".</summary>
    public static int Run(string path, string name, int rounds, int firstScore, int score)
    {
        PlayerPrefs.Store = new PreferenceStore(path);
        GameScoreUtility.Clock = () => Day;
        GameScoreUtility.Mode = 0;
        Console.WriteLine("ready");
        Console.ReadLine();
        for (var round = 1; round <= rounds; round++)
        {
            PlayerPrefs.SetInt(RoundKey(name), round);
            PlayerPrefs.SetString(NoteKey(name, round), name + " was here in round " + round.ToString(CultureInfo.InvariantCulture));
            GameScoreUtility.Init("", 0);
            GameScoreUtility.Add(round == 1 ? firstScore : score, "score");
            GameScoreUtility.UpdateBestScores();
            PlayerPrefs.Save();
            if (PlayerPrefs.Store.Dirty) return 1;
        }
        Console.WriteLine("done " + rounds.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
