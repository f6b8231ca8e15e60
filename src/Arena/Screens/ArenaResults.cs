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
    private bool dirty = true;
    private float dots;

    /// <summary>One line of the standings on screen.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Image? face;
        public Text? rank;
        public Text? name;
        public Text? score;
        public Text? prize;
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
        var match = ArenaSession.Current;
        if (match != null && !match.Settled && dots > 0.4f) { dots = 0; dirty = true; }
        if (!dirty) return;
        dirty = false;
        Show(match);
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
            var live = new List<(string name, string score, bool you)> { ("YOU", (match.ClaimedScore ?? 0).ToString("n0", Numbers), true) };
            live.AddRange(match.Opponents.Select(o => (o.Profile.Name, o.State switch
            {
                RunState.Done => o.Score!.Value.ToString("n0", Numbers),
                RunState.Failed => "-",
                _ => "playing" + waiting,
            }, false)));
            if (match.EarlierRun != null) live.Add((match.EarlierRun.Name, match.EarlierRun.Score.ToString("n0", Numbers), false));
            for (var i = 0; i < rows.Length; i++)
                Fill(rows[i], i < live.Count ? ("", live[i].name, live[i].score, "", live[i].you) : null);
            if (wallet != null) wallet.text = "";
            return;
        }

        if (status != null)
        {
            status.text = record.Verified ? "VERIFIED - RANK " + record.Rank + " OF " + record.Standings.Count : "NOT VERIFIED - NO PRIZE";
            status.color = record.Verified ? ArenaUi.Green : ArenaUi.Red;
        }
        for (var i = 0; i < rows.Length; i++)
        {
            if (i >= record.Standings.Count) { Fill(rows[i], null); continue; }
            var s = record.Standings[i];
            var prize = PrizeRules.Prize(record.Prizes, s.Rank, record.Standings.Count(o => o.Rank == s.Rank));
            var prizeText = !s.Verified ? "NOT VERIFIED" : prize > 0 ? "+" + new Amount(record.Currency, prize).Display : "";
            Fill(rows[i], ("#" + s.Rank.ToString(Numbers), s.IsYou ? "YOU" : s.Name, s.Score.ToString("n0", Numbers), prizeText, s.IsYou));
        }
        if (wallet != null && record.WalletAfter is { } after)
            wallet.text = "WALLET  " + after.Display + (record.Prize.IsZero ? "" : "   (WON " + record.Prize.Display + ")");
    }

    private static void Fill(Row row, (string rank, string name, string score, string prize, bool you)? line)
    {
        if (row.root == null) return;
        row.root.SetActive(line != null);
        if (line is not { } l) return;
        if (row.rank != null) row.rank.text = l.rank;
        if (row.name != null) row.name.text = l.name;
        if (row.score != null) row.score.text = l.score;
        if (row.prize != null) row.prize.text = l.prize;
        if (row.face != null) row.face.color = l.you ? Color.FromHex("#FFF1C4") : ArenaUi.Card;
    }

    public void PlayAgain()
    {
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
                name = ArenaUi.Label("Name", t, "", 38, ArenaUi.Ink, new Vector2(-150, 0), new Vector2(360, 70), TextAnchor.MiddleLeft),
                score = ArenaUi.Label("Score", t, "", 40, ArenaUi.Ink, new Vector2(130, 0), new Vector2(220, 70), TextAnchor.MiddleRight),
                prize = ArenaUi.Label("Prize", t, "", 30, ArenaUi.Green, new Vector2(340, 0), new Vector2(190, 60), TextAnchor.MiddleRight),
            };
            rows.Add(row);
        }
        results.rows = rows.ToArray();
        results.wallet = ArenaUi.Label("Wallet", card, "", 32, ArenaUi.Muted, new Vector2(0, -430), new Vector2(900, 50));

        results.playAgain = ArenaUi.Button(card, "PlayAgain", "PLAY AGAIN", ArenaUi.Green, new Vector2(0, -545), new Vector2(620, 130), results.PlayAgain, 56).gameObject;
        // pressed buttons shrink: each sits in a still block that the layout places
        var lobby = ArenaUi.Rect("LobbyBlock", safe, Vector2.zero, ButtonBlockSize);
        ArenaUi.Button(lobby, "Lobby", "LOBBY", ArenaUi.Blue, new Vector2(0, 4), new Vector2(420, 120), results.Lobby, 46);
        var leave = ArenaUi.Rect("LeaveBlock", safe, Vector2.zero, ButtonBlockSize);
        ArenaUi.Button(leave, "Leave", ArenaUi.MainMenuLabel, ArenaUi.Red, new Vector2(0, 4), new Vector2(420, 120), results.Leave, 40);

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
