/*
 * Shows stored matches as a fixed set of rows and lets the player replay one.
 * ArenaScreens.Register ties the scene name to ArenaHistoryScreen.Build, which creates the blocks,
 * hands the labels to an ArenaHistory component and describes three arrangements for ArenaLayout
 * to choose from. The component's Start then fills the rows, from the local store or, during a
 * remote session, through RemoteHistoryView. Build must assign the lines before Start runs, as
 * Start only writes into what it finds there.
 */
using System.Globalization;
using Engine;

namespace Arena;

/// <summary>The player's last matches, newest first, each with a rematch of the same round as practice.</summary>
public sealed class ArenaHistory : MonoBehaviour
{
    /// <summary>
    /// Sets both how many rows Build creates and how many matches Start asks for. The arrangements
    /// space their rows for 8, so a larger number would run into the back button in portrait.
    /// </summary>
    public const int Rows = 8;
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    public Line[] lines = [];
    public Text? summary;
    public Text? empty;

    /// <summary>One stored match on screen.</summary>
    public sealed class Line
    {
        public GameObject? root;
        public Text? title;
        public Text? result;
        public Text? details;
        public Text? score;
        public GameObject? rematch;
        /// <summary>
        /// The match this row shows, or null for an unused row; Rematch reads it.
        /// </summary>
        public MatchRecord? match;
    }

    protected override void Awake() => ArenaSounds.Ensure();

    protected override void Start()
    {
        // on a tournament server its entries take the local matches' place
        if (Remote.RemoteSession.Active)
        {
            RemoteHistoryView.Load(this);
            return;
        }
        var history = ArenaSession.Store.History(Rows);
        // Rows beyond the history get null, which hides them: with 3 matches, rows 3 to 7
        // disappear.
        for (var i = 0; i < lines.Length; i++) Fill(lines[i], i < history.Count ? history[i] : null);
        if (empty != null) empty.gameObject.SetActive(history.Count == 0);
        var s = ArenaSession.Store.Summary();
        if (summary != null)
            summary.text = s.Finished.ToString(Numbers) + " PLAYED   " + s.Wins.ToString(Numbers) + (s.Wins == 1 ? " WIN" : " WINS") + "   BEST " + (s.BestScore ?? 0).ToString("n0", Numbers);
    }

    /// <summary>
    /// A match's outcome as a player reads it: a win is first place; any other place says where it came and
    /// what prize it paid.
    /// </summary>
    public static string ResultLine(MatchRecord match)
    {
        ArgumentNullException.ThrowIfNull(match);
        // The order of these checks matters: an abandoned or forfeited match may also lack a
        // verified rank, and would otherwise read as "NOT VERIFIED".
        if (match.State == MatchState.Abandoned) return "NOT SETTLED - FEE REFUNDED";
        if (match.Forfeited) return "LEFT UNFINISHED - FORFEIT";
        if (!match.Verified || match.Rank is not { } rank)
            return "NOT VERIFIED" + (match.VerifyReason is { Length: > 0 } reason ? " - " + reason.ToUpperInvariant() : "");
        // Rank 1 of 8 with a prize of 500 points gives "WIN - 1ST OF 8   +500 points"; rank 5
        // without a prize gives "5TH OF 8".
        var place = Ordinal(rank) + " OF " + match.FieldSize.ToString(Numbers);
        var prize = match.Prize.IsZero ? "" : "   +" + match.Prize.Display;
        return (rank == 1 ? "WIN - " : "") + place + prize;
    }

    public static string Ordinal(int n)
    {
        // The teens are tested on the last two digits first, so 12 and 112 take TH while 22 takes
        // ND.
        var suffix = (n % 100) is >= 11 and <= 13 ? "TH" : (n % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return n.ToString(Numbers) + suffix;
    }

    private static void Fill(Line line, MatchRecord? match)
    {
        // Set before the root check, so the row's match is current even when it has nothing to
        // draw on.
        line.match = match;
        if (line.root == null) return;
        line.root.SetActive(match != null);
        if (match == null) return;
        var when = match.EnteredAt.ToLocalTime().ToString("d MMM HH:mm", Numbers);
        if (line.title != null) line.title.text = match.TournamentName.ToUpperInvariant();
        if (line.result != null)
        {
            line.result.text = ResultLine(match);
            // Tested in the same order as the text for abandoned matches, so a refunded one is
            // muted and not red. A forfeit has no colour of its own; it follows Verified and Rank.
            line.result.color = match.State == MatchState.Abandoned ? ArenaUi.Muted
                : !match.Verified ? ArenaUi.Red
                : match.Rank == 1 ? ArenaUi.Shade(ArenaUi.Orange, 0.9f) : ArenaUi.Ink;
        }
        if (line.details != null) line.details.text = when + "   MATCH " + MatchCode.Of(match.Seed);
        if (line.score != null) line.score.text = match.ClaimedScore is { } score ? score.ToString("n0", Numbers) : "-";
        // Only finished matches offer a rematch; the button is hidden for any other state.
        line.rematch?.SetActive(match.State == MatchState.Finished);
    }

    public void Rematch(int index)
    {
        // Ignores an index outside the rows and a row without a match, so a stray call does
        // nothing.
        if (index < 0 || index >= lines.Length || lines[index].match is not { } match) return;
        var outcome = ArenaSession.Rematch(match);
        // The music stops only once the rematch has started; after a failure the player stays here
        // with it playing.
        if (outcome.Succeeded) ArenaSounds.StopMusic();
    }

    protected override void Update()
    {
        // Reacts to the release, so holding the key down does not trigger it repeatedly.
        if (Input.GetKeyUp(KeyCode.Escape)) Back();
    }

    public void Back() => SceneManager.LoadScene(ArenaSession.LobbyScene);
}

/// <summary>Builds the history scene.</summary>
public static class ArenaHistoryScreen
{
    /// <summary>
    /// Only a callback is registered; the objects are created when the engine invokes it for this
    /// scene.
    /// </summary>
    public static void Register() => SceneManager.Register(ArenaSession.HistoryScene, _ => Build());

    private static readonly Vector2 LogoSize = new(400, 100), TitleSize = new(980, 80), SummarySize = new(980, 50), LineSize = new(1000, 144),
        BackSize = new(480, 140);

    public static void Build()
    {
        var (canvas, safe) = ArenaUi.Canvas("ArenaHistoryCanvas");
        ArenaUi.Backdrop(canvas);
        var history = canvas.gameObject.AddComponent<ArenaHistory>();
        // Blocks are created at zero because ArenaLayout positions them. The size matters, though:
        // the layout takes it as the block's natural size and scales from it.
        var logo = ArenaUi.Rect("LogoBlock", safe, Vector2.zero, LogoSize);
        ArenaUi.Logo(logo, Vector2.zero, 0.75f);
        var title = ArenaUi.Title(safe, "YOUR MATCHES", Vector2.zero).rectTransform;
        history.summary = ArenaUi.Label("Summary", safe, "", 34, Color.white.WithAlpha(0.8f), Vector2.zero, SummarySize);

        var lines = new List<ArenaHistory.Line>();
        for (var i = 0; i < ArenaHistory.Rows; i++)
        {
            // Each button's lambda needs its own copy; capturing i itself would make them all pass
            // the final value, 8, which Rematch ignores.
            var index = i;
            var face = ArenaUi.Panel("Match" + i, safe, Vector2.zero, LineSize, ArenaUi.Card, 40);
            var t = face.transform;
            var line = new ArenaHistory.Line
            {
                root = face.gameObject,
                title = ArenaUi.Label("Title", t, "", 36, ArenaUi.Ink, new Vector2(-185, 38), new Vector2(570, 46), TextAnchor.MiddleLeft),
                result = ArenaUi.Label("Result", t, "", 30, ArenaUi.Ink, new Vector2(-185, -4), new Vector2(570, 38), TextAnchor.MiddleLeft),
                details = ArenaUi.Label("Details", t, "", 27, ArenaUi.Muted, new Vector2(-185, -42), new Vector2(570, 34), TextAnchor.MiddleLeft, bold: false),
                score = ArenaUi.Label("Score", t, "", 44, ArenaUi.Violet, new Vector2(190, 0), new Vector2(180, 70), TextAnchor.MiddleRight),
            };
            line.rematch = ArenaUi.Button(t, "Rematch_" + i, "REMATCH", ArenaUi.Orange, new Vector2(390, 0), new Vector2(190, 110), () => history.Rematch(index), 32).gameObject;
            lines.Add(line);
        }
        history.lines = lines.ToArray();
        history.empty = ArenaUi.Label("Empty", safe, "NO MATCHES YET - PICK A TOURNAMENT IN THE LOBBY", 36, Color.white.WithAlpha(0.8f), Vector2.zero, SummarySize + new Vector2(0, 10));
        // a pressed button shrinks: it sits in a still block that the layout places
        var back = ArenaUi.Rect("BackBlock", safe, Vector2.zero, BackSize);
        ArenaUi.Button(back, "Back", "LOBBY", ArenaUi.Blue, new Vector2(0, 4), new Vector2(460, 120), history.Back, 46);

        // portrait: one column, as designed; landscape: the matches in two columns, newest first row by row
        var layout = safe.gameObject.AddComponent<ArenaLayout>();
        // The empty notice lies where rows go in all three arrangements, which works because Start
        // shows it only when no row is filled.
        var p = layout.Add("portrait", ArenaUi.Design)
            .Place(logo, new Vector2(0, 830), LogoSize)
            .Place(title, new Vector2(0, 700), TitleSize)
            .Place(history.summary.rectTransform, new Vector2(0, 630), SummarySize)
            .Place(history.empty.rectTransform, new Vector2(0, 300), SummarySize + new Vector2(0, 10))
            .Place(back, new Vector2(0, -834), BackSize);
        // Rows are 160 apart and 144 high, leaving 16 between them. The last one is centred at 510
        // - 7 * 160 = -610.
        for (var i = 0; i < lines.Count; i++) p.Place(lines[i].root!.transform, new Vector2(0, 510 - i * 160f), LineSize);

        const float k = 1.4f, gap = 40;
        // A box 1.4 times the row's natural size makes ArenaLayout scale the whole row, text and
        // button included. That is 1400 by 201.6, so two columns and the gap take 2840.
        var line0 = LineSize * k;
        var width = 2 * line0.x + gap;
        var l = layout.Add("landscape", new Vector2(width + 120, ArenaUi.Design.y))
            .Place(logo, new Vector2(0, 820), LogoSize * k)
            .Place(title, new Vector2(0, 680), TitleSize * k)
            .Place(history.summary.rectTransform, new Vector2(0, 580), SummarySize * k)
            .Place(history.empty.rectTransform, new Vector2(0, 300), (SummarySize + new Vector2(0, 10)) * k)
            .Place(back, new Vector2(0, -800), BackSize * k);
        // i % 2 picks the column and the integer division i / 2 the row, so the division must come
        // before the multiplication. Columns are centred at -720 and 720; match 5 goes right in
        // the third row, at 420 - 2 * 225.6 = -31.2.
        for (var i = 0; i < lines.Count; i++)
            l.Place(lines[i].root!.transform, new Vector2((i % 2 - 0.5f) * (line0.x + gap), 420 - i / 2 * (line0.y + 24)), line0);

        // screens about 4:3: the same two columns a size down, so the whole is not bound by its width
        const float k43 = 1.2f;
        // Rows become 1200 by 172.8 and the design 2520 wide against 2960 above. ArenaLayout
        // compares how much of the screen each arrangement fills, so no aspect ratio is tested
        // here.
        var line43 = LineSize * k43;
        var width43 = 2 * line43.x + gap;
        var f = layout.Add("landscape 4:3", new Vector2(width43 + 80, ArenaUi.Design.y))
            .Place(logo, new Vector2(0, 820), LogoSize * k)
            .Place(title, new Vector2(0, 680), TitleSize * k)
            .Place(history.summary.rectTransform, new Vector2(0, 580), SummarySize * k)
            .Place(history.empty.rectTransform, new Vector2(0, 300), (SummarySize + new Vector2(0, 10)) * k43)
            .Place(back, new Vector2(0, -800), BackSize * k);
        for (var i = 0; i < lines.Count; i++)
            f.Place(lines[i].root!.transform, new Vector2((i % 2 - 0.5f) * (line43.x + gap), 430 - i / 2 * (line43.y + 26)), line43);
    }
}

/// <summary>The platform's scenes, registered with the engine.</summary>
public static class ArenaScreens
{
    /// <summary>
    /// Has to run before any of these scenes is loaded by name, as ArenaHistory.Back does with the
    /// lobby.
    /// </summary>
    public static void Register()
    {
        ArenaSession.Install();
        ArenaLobbyScreen.Register();
        ArenaResultsScreen.Register();
        ArenaHistoryScreen.Register();
    }
}
