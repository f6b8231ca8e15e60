using System.Globalization;
using Engine;

namespace Arena;

/// <summary>
/// The results of the match just played: the player's score while it is checked by replaying its round,
/// the opponents filling in as they finish, then the standings with the prizes paid.
/// </summary>
public sealed class ArenaResults : MonoBehaviour
{
    public const int Rows = 6;
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    public Text? title;
    public Text? status;
    public Text? score;
    public Text? wallet;
    public Row[] rows = [];
    public GameObject? playAgain;
    /// <summary>The banner that pops over the score when the player wins the match.</summary>
    public RectTransform? firstPlace;
    public ArenaConfetti? confetti;
    /// <summary>Where the confetti falls: the whole card.</summary>
    public RectTransform? confettiArea;
    private bool dirty = true;
    private float dots;
    // the player's rank as last shown while the match was checked, to tell the move the final standings made
    private int? provisionalRank;
    // the match cheered in this run: a results screen built again (after watching a round) does not cheer it twice
    private static ActiveMatch? celebrated;
    private WalletCount? count;
    private float bannerAge = -1;
    private float tickWait;
    // why a round could not be watched, shown on the status line for a while
    private string? notice;
    private float noticeAge;

    /// <summary>How long a line about a round that cannot be watched stays.</summary>
    public const float NoticeSeconds = 4;

    /// <summary>The prize counting up into the wallet: from the balance before it to the one after.</summary>
    private sealed class WalletCount(Amount from, Amount to, Amount prize)
    {
        public const float Delay = 0.6f, Duration = 1.6f;
        public float age;
        private long lastShown = long.MinValue;
        public bool Done => age >= Delay + Duration;

        public Amount Now()
        {
            var k = Mathf.Clamp01((age - Delay) / Duration);
            // eased out, so the last units land slowly
            k = 1 - (1 - k) * (1 - k);
            return new Amount(to.Currency, from.Units + (long)MathF.Round((to.Units - from.Units) * k));
        }

        /// <summary>True when the shown balance moved since the last call: a tick to hear.</summary>
        public bool Moved()
        {
            var units = Now().Units;
            if (units == lastShown) return false;
            lastShown = units;
            return true;
        }

        public string Text() => "WALLET  " + Now().Display + "   (WON " + prize.Display + ")";
    }

    /// <summary>One line of the standings on screen.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Image? face;
        public Text? rank;
        public Text? name;
        public Text? score;
        public Text? prize;
        /// <summary>Watches this entrant's round from wherever its log is fetched; hidden when there is none.</summary>
        public WatchButton? watch;
    }

    protected override void Awake()
    {
        ArenaSession.Changed += MarkDirty;
        ArenaSounds.Ensure();
    }

    protected override void OnDestroy() => ArenaSession.Changed -= MarkDirty;

    private void MarkDirty() => dirty = true;

    protected override void Update()
    {
        // the back key goes back a screen: to the lobby
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            Lobby();
            return;
        }
        dots += Time.unscaledDeltaTime;
        if (Remote.RemoteSession.Active && Remote.RemoteSession.Round is { RoundOver: true } remote)
        {
            RemoteResultsView.Update(this, remote);
            return;
        }
        var match = ArenaSession.Current;
        if (match != null && !match.Settled && dots > 0.4f) { dots = 0; dirty = true; }
        CountPrize();
        PopBanner();
        if (notice != null && (noticeAge += Time.unscaledDeltaTime) > NoticeSeconds) { notice = null; dirty = true; }
        if (!dirty) return;
        dirty = false;
        Show(match);
    }

    private void CountPrize()
    {
        if (count == null) return;
        var wasMoving = count.age > WalletCount.Delay;
        count.age += Time.unscaledDeltaTime;
        if (wallet != null) wallet.text = count.Text();
        tickWait -= Time.unscaledDeltaTime;
        if (count.Moved() && wasMoving && tickWait <= 0) { tickWait = 0.07f; ArenaSounds.Click(); }
        if (count.Done) count = null;
    }

    private void PopBanner()
    {
        if (firstPlace == null || bannerAge < 0) return;
        bannerAge += Time.unscaledDeltaTime;
        // a quick overshoot, then a slow breath while it stays
        var k = bannerAge < 0.35f ? Mathf.Lerp(0.2f, 1.15f, bannerAge / 0.35f)
            : bannerAge < 0.5f ? Mathf.Lerp(1.15f, 1f, (bannerAge - 0.35f) / 0.15f)
            : 1 + 0.03f * MathF.Sin((bannerAge - 0.5f) * 4);
        firstPlace.localScale = new Vector3(k, k, 1);
    }

    private void Show(ActiveMatch? match)
    {
        if (match == null) return;
        var waiting = new string('.', (int)(Time.unscaledTime * 2.5f) % 4);
        if (title != null) title.text = match.Tournament.Name.ToUpperInvariant();
        if (score != null) score.text = (match.ClaimedScore ?? 0).ToString("n0", Numbers);
        if (playAgain != null) playAgain.SetActive(match.Settled);

        var record = match.Record;
        if (record == null)
        {
            if (status != null)
            {
                status.text = match.Verification == RunState.Running ? "CHECKING YOUR ROUND" + waiting : "WAITING FOR THE OTHER PLAYERS" + waiting;
                status.color = ArenaUi.Gold;
            }
            var live = ProvisionalStandings.Order(LiveField(match));
            provisionalRank = ProvisionalStandings.RankOfYou(live);
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i].watch?.Set("", match.Match, null);
                if (i >= live.Count) { Fill(rows[i], null); continue; }
                var (entry, rank) = (live[i].Entry, live[i].Rank);
                var shown = entry.Score is { } known ? known.ToString("n0", Numbers) : entry.Failed ? "-" : "playing" + waiting;
                Fill(rows[i], (rank is { } r ? "#" + r.ToString(Numbers) : "", entry.Name, shown, "", entry.IsYou), provisional: true);
            }
            if (wallet != null) wallet.text = "";
            return;
        }

        var change = record.Rank is { } final ? ProvisionalStandings.Change(provisionalRank, final) : "";
        if (status != null)
        {
            status.text = record.State == MatchState.Abandoned ? "NOT SETTLED - FEE REFUNDED"
                : record.Verified ? "VERIFIED - RANK " + record.Rank + " OF " + record.Standings.Count + (change.Length > 0 ? "  (" + change + ")" : "")
                : NotVerified(record);
            status.color = record.Verified ? ArenaUi.Green : record.State == MatchState.Abandoned ? ArenaUi.Gold : ArenaUi.Red;
            if (notice != null) { status.text = notice; status.color = ArenaUi.Red; }
        }
        for (var i = 0; i < rows.Length; i++)
        {
            if (i >= record.Standings.Count) { Fill(rows[i], null); continue; }
            var s = record.Standings[i];
            var prize = PrizeRules.Prize(record.Prizes, s.Rank, record.Standings.Count(o => o.Rank == s.Rank));
            var prizeText = !s.Verified ? "NOT VERIFIED" : prize > 0 ? "+" + new Amount(record.Currency, prize).Display : "";
            Fill(rows[i], ("#" + s.Rank.ToString(Numbers), s.IsYou ? "YOU" : s.Name, s.Score.ToString("n0", Numbers), prizeText, s.IsYou));
            rows[i].watch?.Set(s.Name, match.Match, s.IsYou || !s.Verified ? null : OpponentLog(match, s.Name));
        }
        if (wallet != null && record.WalletAfter is { } after && count == null)
            wallet.text = "WALLET  " + after.Display + (record.Prize.IsZero ? "" : "   (WON " + record.Prize.Display + ")");
        if (!ReferenceEquals(celebrated, match)) Celebrate(match, record);
        else if (IsWin(record) && firstPlace != null && !firstPlace.gameObject.activeSelf)
        {
            firstPlace.gameObject.SetActive(true);
            bannerAge = 1;
            PopBanner();
        }
    }

    /// <summary>Why the round won nothing, as the verifier said; the line shrinks to fit a long reason.</summary>
    public static string NotVerified(MatchRecord record) =>
        "NOT VERIFIED - RANK " + record.Rank + (record.VerifyReason is { Length: > 0 } reason ? " - " + reason.ToUpperInvariant() : ", NO PRIZE");

    /// <summary>Once per match: a prize counts up into the wallet, and first place gets its banner and confetti.</summary>
    private void Celebrate(ActiveMatch match, MatchRecord record)
    {
        celebrated = match;
        var matchId = match.Id;
        if (record.WalletAfter is { } after && !record.Prize.IsZero && after.Currency == record.Prize.Currency)
        {
            count = new WalletCount(new Amount(after.Currency, after.Units - record.Prize.Units), after, record.Prize);
            if (wallet != null) wallet.text = count.Text();
        }
        if (!IsWin(record)) return;
        if (firstPlace != null)
        {
            firstPlace.gameObject.SetActive(true);
            bannerAge = 0;
            PopBanner();
        }
        if (confetti != null && confettiArea != null) confetti.Burst(confettiArea, matchId);
    }

    /// <summary>First place that counts: verified, against a field, and not shared with everyone.</summary>
    public static bool IsWin(MatchRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.Verified && record.Rank == 1 && record.Standings.Count > 1 && record.Standings.Any(s => s.Rank > 1);
    }

    /// <summary>The kept log of a local opponent's round, when there is one.</summary>
    private static Func<CancellationToken, Task<string?>>? OpponentLog(ActiveMatch match, string name)
    {
        var run = match.Opponents.FirstOrDefault(o => o.State == RunState.Done && o.Profile.Name == name);
        if (run == null) return null;
        var path = OpponentLogs.PathFor(ArenaSession.DataFolder(), match.Match, run.Profile);
        return File.Exists(path) ? OpponentLogs.Source(path) : null;
    }

    /// <summary>A round that cannot be watched says so on the status line; the screen stays.</summary>
    public void Tell(string problem)
    {
        notice = problem;
        noticeAge = 0;
        dirty = true;
    }

    private static IEnumerable<ProvisionalStandings.Entry> LiveField(ActiveMatch match)
    {
        yield return new ProvisionalStandings.Entry("YOU", match.ClaimedScore ?? 0, true);
        foreach (var o in match.Opponents)
            yield return new ProvisionalStandings.Entry(o.Profile.Name, o.State == RunState.Done ? o.Score : null, false, o.State == RunState.Failed);
        if (match.EarlierRun != null) yield return new ProvisionalStandings.Entry(match.EarlierRun.Name, match.EarlierRun.Score, false);
    }

    internal static void Fill(Row row, (string rank, string name, string score, string prize, bool you)? line, bool provisional = false)
    {
        if (row.root == null) return;
        row.root.SetActive(line != null);
        if (line is not { } l) return;
        if (row.rank != null)
        {
            row.rank.text = l.rank;
            // ranks that may still change are shown quieter than the final ones
            row.rank.color = provisional ? ArenaUi.Muted : ArenaUi.Violet;
        }
        if (row.name != null) row.name.text = l.name;
        if (row.score != null) row.score.text = l.score;
        if (row.prize != null) row.prize.text = l.prize;
        if (row.face != null) row.face.color = l.you ? Color.FromHex("#FFF1C4") : ArenaUi.Card;
    }

    public void PlayAgain()
    {
        if (Remote.RemoteSession.Active && Remote.RemoteSession.Round is { } remote)
        {
            if (remote.Done) Remote.RemoteSession.Enter(remote.Tournament.Id, _ => SceneManager.LoadScene(ArenaSession.LobbyScene));
            return;
        }
        var match = ArenaSession.Current;
        if (match == null || !match.Settled) return;
        var tournament = ArenaSession.Store.Catalog.Find(match.Tournament.Id) ?? match.Tournament;
        var outcome = ArenaSession.Enter(tournament);
        if (outcome.Succeeded) ArenaSounds.StopMusic();
        else SceneManager.LoadScene(ArenaSession.LobbyScene);
    }

    public void Lobby() => SceneManager.LoadScene(ArenaSession.LobbyScene);

    public void Leave() => ArenaSession.Leave();
}

/// <summary>Builds the results scene.</summary>
public static class ArenaResultsScreen
{
    public static void Register() => SceneManager.Register(ArenaSession.ResultsScene, _ => Build());

    private static readonly Vector2 LogoSize = new(400, 100), CardBlockSize = new(980, 1480), ButtonBlockSize = new(440, 140);

    /// <summary>"1ST PLACE!" tilted over the score's corner; hidden until the player wins.</summary>
    private static RectTransform FirstPlaceBanner(RectTransform card)
    {
        var banner = ArenaUi.Rect("FirstPlace", card, new Vector2(300, 545), new Vector2(330, 92));
        ArenaUi.Image(ArenaUi.Rect("Lip", banner, new Vector2(0, -7), banner.sizeDelta), ArenaUi.Shade(ArenaUi.Gold, 0.7f), Shapes.RoundedPanel(46));
        ArenaUi.Image(ArenaUi.Fill("Face", banner), ArenaUi.Gold, Shapes.RoundedPanel(46));
        ArenaUi.Image(ArenaUi.Rect("Star", banner, new Vector2(-128, 2), new Vector2(58, 58)), Color.white, Shapes.Star());
        var label = ArenaUi.Label("Text", banner, "1ST PLACE!", 44, ArenaUi.Ink, new Vector2(28, 0), new Vector2(250, 70));
        label.bestFit = false;
        banner.localEulerAngles = new Vector3(0, 0, 8);
        banner.gameObject.SetActive(false);
        return banner;
    }

    public static void Build()
    {
        var (canvas, safe) = ArenaUi.Canvas("ArenaResultsCanvas");
        ArenaUi.Backdrop(canvas);
        var results = canvas.gameObject.AddComponent<ArenaResults>();
        var logoBlock = ArenaUi.Rect("LogoBlock", safe, Vector2.zero, LogoSize);
        ArenaUi.Logo(logoBlock, Vector2.zero, 0.75f);

        // the card with its ribbon, which stands out over its top edge
        var cardBlock = ArenaUi.Rect("CardBlock", safe, Vector2.zero, CardBlockSize);
        var card = ArenaUi.Panel("Card", cardBlock, new Vector2(0, -30), new Vector2(980, 1420), ArenaUi.Card, 64).transform;
        var ribbon = ArenaUi.Panel("Ribbon", card, new Vector2(0, 700), new Vector2(760, 130), ArenaUi.Violet, 50).transform;
        results.title = ArenaUi.Label("Title", ribbon, "", 56, Color.white, Vector2.zero, new Vector2(700, 100));
        results.title.shadowColor = new Color(0, 0, 0, 0.3f);
        var caption = ArenaUi.Label("ScoreCaption", card, "YOUR SCORE", 34, ArenaUi.Muted, new Vector2(0, 560), new Vector2(700, 50));
        caption.bestFit = false;
        results.score = ArenaUi.Label("Score", card, "0", 120, ArenaUi.Ink, new Vector2(0, 450), new Vector2(800, 140));
        results.status = ArenaUi.Label("Status", card, "", 36, ArenaUi.Gold, new Vector2(0, 345), new Vector2(900, 56));
        results.firstPlace = FirstPlaceBanner(card);

        var rows = new List<ArenaResults.Row>();
        for (var i = 0; i < ArenaResults.Rows; i++)
        {
            var y = 240 - i * 108f;
            var face = ArenaUi.Panel("Row" + i, card, new Vector2(0, y), new Vector2(900, 96), ArenaUi.Card, 30);
            var t = face.transform;
            ArenaUi.Image(ArenaUi.Fill("Edge", t), new Color(0, 0, 0, 0.06f), Shapes.RoundedPanel(30, outline: 3, outlineShade: 0.5f));
            var row = new ArenaResults.Row
            {
                root = face.gameObject,
                face = face,
                rank = ArenaUi.Label("Rank", t, "", 40, ArenaUi.Violet, new Vector2(-390, 0), new Vector2(100, 70)),
                name = ArenaUi.Label("Name", t, "", 38, ArenaUi.Ink, new Vector2(-175, 0), new Vector2(290, 70), TextAnchor.MiddleLeft),
                score = ArenaUi.Label("Score", t, "", 40, ArenaUi.Ink, new Vector2(65, 0), new Vector2(180, 70), TextAnchor.MiddleRight),
                prize = ArenaUi.Label("Prize", t, "", 28, ArenaUi.Green, new Vector2(240, 0), new Vector2(160, 60), TextAnchor.MiddleRight),
            };
            var watch = ArenaUi.Button(t, "Watch" + i, WatchButton.Idle, ArenaUi.Violet, new Vector2(385, 0), new Vector2(118, 64), () => row.watch?.Click(), 24);
            row.watch = watch.gameObject.AddComponent<WatchButton>();
            row.watch.label = watch.GetComponentInChildren<Text>();
            row.watch.Problem = results.Tell;
            row.watch.Back = () => SceneManager.LoadScene(ArenaSession.ResultsScene);
            watch.gameObject.SetActive(false);
            rows.Add(row);
        }
        results.rows = rows.ToArray();
        results.wallet = ArenaUi.Label("Wallet", card, "", 32, ArenaUi.Muted, new Vector2(0, -430), new Vector2(900, 50));

        // the confetti falls over the card, above its rows and below nothing that takes a touch
        results.confettiArea = ArenaUi.Fill("Confetti", card);
        results.confetti = results.confettiArea.gameObject.AddComponent<ArenaConfetti>();
        results.playAgain = ArenaUi.Button(card, "PlayAgain", "PLAY AGAIN", ArenaUi.Green, new Vector2(0, -545), new Vector2(620, 130), results.PlayAgain, 56).gameObject;
        // pressed buttons shrink: each sits in a still block that the layout places
        var lobby = ArenaUi.Rect("LobbyBlock", safe, Vector2.zero, ButtonBlockSize);
        ArenaUi.Button(lobby, "Lobby", "LOBBY", ArenaUi.Blue, new Vector2(0, 4), new Vector2(420, 120), results.Lobby, 46);
        var leave = ArenaUi.Rect("LeaveBlock", safe, Vector2.zero, ButtonBlockSize);
        ArenaUi.Button(leave, "Leave", ArenaUi.MainMenuLabel, ArenaUi.Red, new Vector2(0, 4), new Vector2(420, 120), results.Leave, 46);

        // portrait: one column, as designed; landscape: the card on the left, the mark and the ways out on the right
        var layout = safe.gameObject.AddComponent<ArenaLayout>();
        layout.Add("portrait", ArenaUi.Design)
            .Place(logoBlock, new Vector2(0, 850), LogoSize)
            .Place(cardBlock, new Vector2(0, 60), CardBlockSize)
            .Place(lobby, new Vector2(-250, -824), ButtonBlockSize)
            .Place(leave, new Vector2(250, -824), ButtonBlockSize);
        // screens about 4:3 take the same plan with the columns closer together
        foreach (var (name, width, cardX, sideX) in new[] { ("landscape", 2700f, -620f, 760f), ("landscape 4:3", 2200f, -450f, 620f) })
            layout.Add(name, new Vector2(width, ArenaUi.Design.y))
                .Place(cardBlock, new Vector2(cardX, 0), CardBlockSize * 1.2f)
                .Place(logoBlock, new Vector2(sideX, 420), LogoSize * 1.8f)
                .Place(lobby, new Vector2(sideX, -60), ButtonBlockSize * 1.5f)
                .Place(leave, new Vector2(sideX, -320), ButtonBlockSize * 1.5f);
    }
}
