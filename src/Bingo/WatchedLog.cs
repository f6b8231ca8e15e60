using System.Globalization;
using Engine;

namespace Bingo;

/// <summary>`--watch FILE`: a saved input log, checked before the window opens, watched once the main menu is up and back to it at the end.</summary>
public sealed class WatchedLog
{
    private readonly InputLog log;
    private readonly IssuedMatch? issued;
    private readonly string name;

    private WatchedLog(InputLog log, IssuedMatch? issued, string name)
    {
        this.log = log;
        this.issued = issued;
        this.name = name;
    }

    /// <summary>The log and the match to watch it under; null, with one line on the error writer, when it cannot be watched.</summary>
    public static WatchedLog? Read(string path, ulong? seed, int? cards, IReadOnlyDictionary<string, string> parameters, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        ArgumentNullException.ThrowIfNull(parameters);
        InputLog log;
        try
        {
            log = InputLog.Load(path);
        }
        catch (InputLogException e)
        {
            stderr.WriteLine("bingo: --watch " + path + ": " + e.Message);
            return null;
        }
        IssuedMatch? issued = null;
        if (seed is { } s)
        {
            var table = new Dictionary<string, string>(parameters, StringComparer.Ordinal);
            if (cards is { } n) table[Arena.MatchParameters.CardCountParameter.Key] = n.ToString(CultureInfo.InvariantCulture);
            issued = IssuedMatch.Of(new Arena.Match(s, table));
        }
        else if (cards != null || parameters.Count > 0)
        {
            stderr.WriteLine("bingo: --watch: --cards and --param name the log's match with its --seed; give the seed too");
            return null;
        }
        if (RoundWatch.Problem(log, issued ?? IssuedMatch.Claimed(log)) is { } problem)
        {
            stderr.WriteLine("bingo: --watch " + path + ": " + problem);
            return null;
        }
        return new WatchedLog(log, issued, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Starts the watch once the main menu has loaded (its start-up work done), and goes back to it at the end.</summary>
    public void StartWhenTheMenuIsUp()
    {
        var started = false;
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (started || scene.name != MenuManager.SceneName) return;
            started = true;
            SceneManager.sceneLoaded -= OnLoaded;
            if (RoundWatch.Begin(log, issued, name, Back, out var problem) == null)
                Debug.LogError("WatchedLog - cannot watch " + name + ": " + problem);
        }
        SceneManager.sceneLoaded += OnLoaded;
    }

    private void Back(RoundWatch.Outcome outcome)
    {
        Debug.Log("WatchedLog - " + name + (outcome.FinalScore is { } score ? " ended with " + score.ToString(CultureInfo.InvariantCulture) : " was left: " + outcome.Reason));
        SceneManager.LoadScene(MenuManager.SceneName);
    }
}
