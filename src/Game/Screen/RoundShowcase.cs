using Arena;
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

/// <summary>
/// The landscape play column's spare room: the current ball drawn large, and the field's live standings (the
/// player's score so far among the opponents' scores at the same moment of the round). It only shows: it takes no touch, and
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
    private IRoundField? shownSource;
    private int shownYou;
    private int?[] shownScores = [];
    private bool shownOnce;

    /// <summary>
    /// The opponents to stand among: a server round's bracket, else the local platform's match in play; null shows
    /// the player alone.
    /// </summary>
    public static Func<IRoundField?> FieldSource { get; set; } = () =>
        // a watched round is the watched player's alone
        RoundWatch.IsWatching ? null
        : Arena.Remote.RemoteSession.Field ?? (ArenaSession.Current is { RoundOver: false, Settled: false } match ? match.Field : null);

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
        // the rows change only when a score shown changes: no texts made again every frame
        var field = FieldSource();
        var moment = GameTimeUtility.Elapsed;
        var count = field?.Count ?? 0;
        var changed = !ReferenceEquals(field, shownSource) || GameScoreUtility.Score != shownYou || count != shownScores.Length;
        if (shownScores.Length != count) shownScores = new int?[count];
        for (var i = 0; i < count; i++)
        {
            var score = field!.IsOut(i) ? int.MinValue : field.ScoreAt(i, moment);
            if (score == shownScores[i]) continue;
            shownScores[i] = score;
            changed = true;
        }
        if (!changed && shownOnce) return;
        shownOnce = true;
        shownSource = field;
        shownYou = GameScoreUtility.Score;
        var lines = LiveStandings.At(field, shownYou, moment, RoundWatch.Active?.PlayerName ?? LiveStandings.You);
        var ranked = lines.Count(l => l.Rank != null);
        var you = lines.ToList().FindIndex(l => l.Entry.IsYou);
        if (standingsTitle != null)
            standingsTitle.text = ranked > 1 ? "LIVE RANK " + lines[you].Rank + " OF " + ranked : "LIVE STANDINGS";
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
            // an opponent still playing has no score for this moment yet
            rowRanks[i].text = line.Rank is { } rank ? "#" + rank.ToString(Numbers) : "";
            rowRanks[i].color = ink;
            rowNames[i].text = line.Entry.Name;
            rowNames[i].color = ink;
            rowScores[i].text = line.Entry.Score is { } score ? score.ToString("n0", Numbers) : "...";
            rowScores[i].color = ink;
        }
    }
}
