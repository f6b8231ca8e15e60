using Arena;
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>
/// The landscape play column's spare room: the current ball drawn large, and the field's live standings (the
/// player's score so far among the opponents whose scores are in). It only shows: it takes no touch, and
/// nothing of the round reads it, so the round and its replay stay the same with or without the platform.
/// </summary>
public sealed class RoundShowcase : MonoBehaviour
{
    public const int StandingRows = 4;

    public UIAdaptiveLayout? layout;
    /// <summary>The notices that may show over the showcase: it steps back while one is up.</summary>
    public BingoNotify?[] notices = [];
    public CanvasGroup? group;
    public GameObject? ballGroup;
    public Image? ballPicture;
    public Image? ballRing;
    public Text? ballLetter;
    public Text? ballNumber;
    public GameObject? standings;
    public Text? standingsTitle;
    public Image[] rowFaces = [];
    public Text[] rowRanks = [];
    public Text[] rowNames = [];
    public Text[] rowScores = [];

    private static readonly System.Globalization.CultureInfo Numbers = System.Globalization.CultureInfo.GetCultureInfo("en-US");
    private static readonly Color You = Color.FromHex("#FFF1C4"), Other = new(1, 1, 1, 0.14f);
    private int shownNumber = -1;
    private (int score, int known, bool playing, ActiveMatch? match)? shownField;

    protected override void Update()
    {
        var visible = layout?.Current is { } current && current.name != RoundLayout.Portrait;
        standings?.SetActive(visible);
        if (!visible)
        {
            ballGroup?.SetActive(false);
            return;
        }
        if (group != null)
        {
            var behind = notices.Any(n => n != null && n.gameObject.activeInHierarchy);
            group.alpha = Mathf.MoveTowards(group.alpha, behind ? 0.15f : 1f, 5 * Time.unscaledDeltaTime);
        }
        ShowBall();
        ShowStandings();
    }

    private void ShowBall()
    {
        var ball = BingoBall.Current;
        ballGroup?.SetActive(ball != null && ball.Number > 0);
        if (ball == null || ball.Number <= 0) return;
        if (ball.Number != shownNumber)
        {
            shownNumber = ball.Number;
            if (ballPicture != null) ballPicture.sprite = BingoGameManager.Instance?.GetSpriteByNumber(ball.Number) ?? ballPicture.sprite;
            if (ballLetter != null) ballLetter.text = Palette.Letter(ball.Number).ToString();
            if (ballNumber != null) ballNumber.text = ball.Number.ToString(Numbers);
        }
        if (ballRing != null) ballRing.fillAmount = Mathf.Clamp01(ball.Fill);
    }

    private void ShowStandings()
    {
        // the rows change only with the player's score or a new opponent's: no texts made again every frame
        var match = ArenaSession.Current;
        var known = match?.Opponents.Count(o => o.State == RunState.Done) ?? 0;
        var field = (GameScoreUtility.Score, known, match is { RoundOver: false, Settled: false }, match);
        if (shownField == field) return;
        shownField = field;
        var lines = ProvisionalStandings.Order(Field()).Where(l => l.Rank != null).ToList();
        var you = lines.FindIndex(l => l.Entry.IsYou);
        if (standingsTitle != null)
            standingsTitle.text = lines.Count > 1 ? "LIVE RANK " + lines[you].Rank + " OF " + lines.Count : "LIVE STANDINGS";
        // the player always has a row: past the last row, they take it
        var shown = lines.Take(StandingRows).ToList();
        if (you >= StandingRows) shown[^1] = lines[you];
        for (var i = 0; i < rowFaces.Length; i++)
        {
            var line = i < shown.Count ? shown[i] : null;
            rowFaces[i].gameObject.SetActive(line != null);
            if (line == null) continue;
            rowFaces[i].color = line.Entry.IsYou ? You : Other;
            var ink = line.Entry.IsYou ? Palette.Ink : Color.white;
            rowRanks[i].text = "#" + line.Rank!.Value.ToString(Numbers);
            rowRanks[i].color = ink;
            rowNames[i].text = line.Entry.Name;
            rowNames[i].color = ink;
            rowScores[i].text = line.Entry.Score!.Value.ToString("n0", Numbers);
            rowScores[i].color = ink;
        }
    }

    /// <summary>The player's score so far and every opponent's that has come in; only the player outside a platform's match.</summary>
    private static IEnumerable<ProvisionalStandings.Entry> Field()
    {
        // a watched round is the watched player's, not the player's own
        yield return new ProvisionalStandings.Entry(RoundWatch.Active?.PlayerName ?? "YOU", GameScoreUtility.Score, true);
        if (RoundWatch.IsWatching) yield break;
        if (ArenaSession.Current is not { RoundOver: false, Settled: false } match) yield break;
        foreach (var o in match.Opponents)
            if (o.State == RunState.Done && o.Score is { } score) yield return new ProvisionalStandings.Entry(o.Profile.Name, score, false);
        if (match.EarlierRun != null) yield return new ProvisionalStandings.Entry(match.EarlierRun.Name, match.EarlierRun.Score, false);
    }
}
