/*
 * Runs the lobby scene and builds its screen. Register ties the scene to a builder; Build creates
 * the widgets, hands them to one ArenaLobby component and lets Arrange place them for portrait and
 * landscape. After that, a change in ArenaSession only sets a flag, and Update redraws the wallet,
 * fades the notice and reads the back key. Buttons and sliders call the component's public
 * methods, which pass the work on to ArenaSession, ArenaSounds and ArenaPlatform. The widget
 * fields are filled only after the component is added, so the methods that use them check for
 * null.
 */
using System.Globalization;
using Engine;

namespace Arena;

/// <summary>The platform's lobby: the player's wallet and the tournaments to enter, with history, sound and the way back to the game.</summary>
public sealed class ArenaLobby : MonoBehaviour
{
    public Text? points;
    public Text? playMoney;
    public Text? notice;
    public GameObject? soundPanel;
    public Slider? musicVolume;
    public Slider? effectsVolume;
    /// <summary>
    /// Seconds the notice still has. Update leaves the line alone at zero or below, which is how a
    /// line said with 0 stays up.
    /// </summary>
    private float noticeLeft;
    /// <summary>
    /// Starts true so the first Update fills the wallet chips without waiting for a change.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// The line that comes back whenever a timed notice runs out; null when the store has nothing
    /// lasting to say.
    /// </summary>
    private string? standing;

    /// <summary>What the wallet chips show while the store keeps nothing.</summary>
    public const string NotKept = "-";

    /// <summary>How long what the store found at open stays on screen.</summary>
    public const float FoundSeconds = 12f;

    protected override void Awake()
    {
        // Paired with the removal in OnDestroy; without that the event would go on calling a lobby
        // whose scene is gone.
        ArenaSession.Changed += MarkDirty;
        ArenaSounds.Ensure();
        // a player who can no longer pay any entry gets a free refill, so the platform never locks
        ArenaSession.Store.RefillIfNeeded();
    }

    protected override void Start()
    {
        // a store that keeps nothing says so for as long as the lobby shows; what an open repaired is told once
        standing = StoreNotice.Standing(ArenaSession.Store);
        // One line at most is shown, in this order: the remote session's notice, what the store
        // found, the standing line. A standing line that loses here is not lost, since Update says
        // it once the timed one ends.
        if (Remote.RemoteSession.TakeNotice() is { } fellBack) Say(fellBack, FoundSeconds);
        else if (StoreNotice.Found(ArenaSession.Store) is { } found) Say(found, FoundSeconds);
        else if (standing != null) Say(standing, 0);
    }

    /// <summary>What the notice line shows now; empty when it has faded.</summary>
    public string NoticeText => notice != null && notice.color.a > 0 ? notice.text : "";

    protected override void OnDestroy() => ArenaSession.Changed -= MarkDirty;

    /// <summary>
    /// Only marks the wallet as stale, so several changes within a frame cost one read of the
    /// store.
    /// </summary>
    private void MarkDirty() => dirty = true;

    protected override void Update()
    {
        if (dirty)
        {
            // Cleared before the store is read, so a change raised during the read is kept for the
            // next frame.
            dirty = false;
            // a wallet that only lives in memory is no wallet of the player's: it is not shown
            var store = ArenaSession.Store;
            var wallet = store.Wallet();
            if (points != null) points.text = store.IsPersistent ? wallet.Points.Display : NotKept;
            if (playMoney != null) playMoney.text = store.IsPersistent ? wallet.PlayMoney.Display : NotKept;
        }
        if (notice != null && noticeLeft > 0)
        {
            // Unscaled time keeps the fade running even when the game's time scale is zero.
            noticeLeft -= Time.unscaledDeltaTime;
            // Doubling the remaining seconds keeps the line opaque until the last half second,
            // then fades it evenly: 0.25 s left gives an alpha of 0.5.
            notice.color = notice.color.WithAlpha(Mathf.Clamp01(noticeLeft * 2));
            if (noticeLeft <= 0 && standing != null) Say(standing, 0);
        }
        // the back key closes the sound panel, or goes back to the game's menu
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        // A missing panel fails the pattern just as a closed one does, so the key then leaves the
        // lobby.
        if (soundPanel is { activeSelf: true }) ToggleSound();
        else Leave();
    }

    /// <summary>
    /// Shows each refusal as a notice for Say's default 2.5 seconds. Success shows no text and only
    /// stops the music; no scene is loaded here.
    /// </summary>
    public void Enter(Tournament tournament)
    {
        var outcome = ArenaSession.Enter(tournament);
        switch (outcome.Status)
        {
            case EntryStatus.Entered:
                ArenaSounds.StopMusic();
                break;
            case EntryStatus.NotSaved:
                Say(StoreNotice.PaidEntryRefused(ArenaSession.Store.Problem));
                break;
            case EntryStatus.CannotAfford:
                Say("NOT ENOUGH " + (tournament.Currency == Currency.PlayMoney ? "PLAY MONEY" : "POINTS") + " FOR " + tournament.Name.ToUpperInvariant());
                break;
            default:
                Say(ArenaSession.Store.LastRefusedWrite is { } refused
                    ? "THE MATCH COULD NOT BE SAVED: " + StoreNotice.Why(refused)
                    : "THE MATCH COULD NOT BE ENTERED - TRY AGAIN");
                break;
        }
        // Set on refusals as well as success, so the wallet is read again without relying on the
        // Changed event.
        dirty = true;
    }

    public void ShowHistory() => SceneManager.LoadScene(ArenaSession.HistoryScene);

    public void Leave() => ArenaSession.Leave();

    public void ToggleSound()
    {
        if (soundPanel == null) return;
        // Read before the switch, so it holds the state the panel is going to.
        var open = !soundPanel.activeSelf;
        soundPanel.SetActive(open);
        if (!open) return;
        // The sliders take the stored volumes at each opening. Setting them without notifying
        // keeps this from running MusicChanged and EffectsChanged, which would write the values
        // back and play a click.
        musicVolume?.SetValueWithoutNotify(ArenaPlatform.MusicVolume);
        effectsVolume?.SetValueWithoutNotify(ArenaPlatform.SoundVolume);
    }

    public void MusicChanged() { if (musicVolume != null) ArenaPlatform.MusicVolume = musicVolume.value; }

    public void EffectsChanged()
    {
        if (effectsVolume == null) return;
        ArenaPlatform.SoundVolume = effectsVolume.value;
        // Comes after the new volume is stored, so each change of the slider gives a click to
        // judge it by.
        ArenaSounds.Click();
    }

    /// <summary>Shows a line for so many seconds, then fades it; 0 keeps it.</summary>
    private void Say(string text, float seconds = 2.5f)
    {
        if (notice == null) return;
        notice.text = text;
        notice.color = notice.color.WithAlpha(1);
        noticeLeft = seconds;
    }

    /// <summary>"250 / 125 / 75" or "none".</summary>
    public static string PrizeLine(Tournament t)
    {
        if (t.Prizes.Count == 0) return "NO PRIZES";
        var ordinal = new[] { "1ST", "2ND", "3RD", "4TH", "5TH", "6TH" };
        // Each prize gets its place in front, and three spaces part them: "1ST 250   2ND 125". The
        // clamp keeps the index inside the six labels, so a seventh prize reads "6TH" too. The
        // word " points" is cut only where it appears in lower case after a space.
        var parts = t.Prizes.Select((p, i) => ordinal[Math.Min(i, ordinal.Length - 1)] + " " + new Amount(t.Currency, p).Display.Replace(" points", "", StringComparison.Ordinal));
        return string.Join("   ", parts);
    }

    public static string FactsLine(Tournament t)
    {
        // The duration stays text and is never parsed; a tournament that doesn't set it shows the
        // parameter's default.
        var seconds = t.Parameters.GetValueOrDefault(MatchParameters.MatchDuration.Key, MatchParameters.MatchDuration.DefaultText);
        return t.FieldSize.ToString(CultureInfo.InvariantCulture) + " PLAYERS   " + t.CardCount.ToString(CultureInfo.InvariantCulture) +
               (t.CardCount == 1 ? " CARD" : " CARDS") + "   " + seconds + " SECONDS";
    }
}

/// <summary>Builds the lobby scene.</summary>
public static class ArenaLobbyScreen
{
    public static void Register() => SceneManager.Register(ArenaSession.LobbyScene, _ =>
    {
        // Tested inside the callback, so the choice between remote and local lobby is made at each
        // build of the scene, not once at registration.
        if (Remote.RemoteSession.Active) RemoteLobbyScreen.Build();
        else Build();
    });

    /// <summary>Where the tournaments' cards go in landscape: two columns, read row by row.</summary>
    public const int LandscapeColumns = 2;

    /// <summary>
    /// Portrait sizes. Arrange multiplies all but the column gap by 1.5 for landscape, so a change
    /// here moves both plans.
    /// </summary>
    internal static readonly Vector2 TopSize = new(1040, 170), TitleSize = new(980, 80), CardSize = new(1000, 206),
        NoticeSize = new(1000, 60), BottomSize = new(1000, 140);

    /// <summary>
    /// Widgets are created at zero because Arrange gives them their positions. The component is
    /// added early, since the buttons need its methods as callbacks.
    /// </summary>
    public static void Build()
    {
        var (canvas, safe) = ArenaUi.Canvas("ArenaLobbyCanvas");
        ArenaUi.Backdrop(canvas);
        var lobby = canvas.gameObject.AddComponent<ArenaLobby>();

        var top = ArenaUi.Rect("TopBar", safe, Vector2.zero, TopSize);
        ArenaUi.Logo(top, new Vector2(-280, 0), 0.9f);
        lobby.points = ArenaUi.Chip(top, "Points", "POINTS", ArenaUi.Gold, new Vector2(310, 38), new Vector2(380, 74));
        lobby.playMoney = ArenaUi.Chip(top, "PlayMoney", "PLAY MONEY", ArenaUi.Green, new Vector2(310, -44), new Vector2(380, 74));

        var title = ArenaUi.Title(safe, "TOURNAMENTS", Vector2.zero).rectTransform;
        // The catalog's practice entry is swapped for the session's own before the cards are made,
        // so what a card shows and what its button enters are the same object.
        var tournaments = ArenaSession.Store.Catalog.All.Select(t => t.Kind == TournamentKind.Practice ? ArenaSession.Practice : t).ToList();
        var cards = tournaments.Select(t => TournamentCard(safe, t, Vector2.zero, CardSize, () => lobby.Enter(t))).ToList();

        var notice = ArenaUi.Label("Notice", safe, "", 38, ArenaUi.Gold, Vector2.zero, NoticeSize);
        // what the store tells can run to two lines
        notice.wrap = true;
        // Transparent until Say is called, so NoticeText reads as empty.
        notice.color = notice.color.WithAlpha(0);
        lobby.notice = notice;

        // the buttons shrink when pressed, so they sit in a still bar that the layout places
        var bar = ArenaUi.Rect("BottomBar", safe, Vector2.zero, BottomSize);
        // the longest caption gets the widest button, so all three read at one size
        ArenaUi.Button(bar, "History", "HISTORY", ArenaUi.Blue, new Vector2(-355, 4), new Vector2(280, 120), lobby.ShowHistory, 46);
        ArenaUi.Button(bar, "Sound", "SOUND", ArenaUi.Violet, new Vector2(-50, 4), new Vector2(280, 120), lobby.ToggleSound, 46);
        ArenaUi.Button(bar, "Leave", ArenaUi.MainMenuLabel, ArenaUi.Red, new Vector2(305, 4), new Vector2(380, 120), lobby.Leave, 46);

        Arrange(safe, top, title, cards, notice.rectTransform, bar);
        SoundPanel(canvas, lobby);
    }

    /// <summary>Portrait: one column, as designed. Landscape: the cards in two columns, everything a size up.</summary>
    internal static void Arrange(RectTransform safe, RectTransform top, RectTransform title, List<RectTransform> cards, RectTransform notice, RectTransform bar)
    {
        var layout = safe.gameObject.AddComponent<ArenaLayout>();
        const float cardStep = 222;
        var p = layout.Add("portrait", ArenaUi.Design)
            .Place(top, new Vector2(0, 870), TopSize)
            .Place(title, new Vector2(0, 745), TitleSize)
            .Place(notice, new Vector2(0, -760), NoticeSize)
            .Place(bar, new Vector2(0, -860), BottomSize);
        // Cards are 206 high in steps of 222, leaving 16 between them. The sixth is centred at
        // -512 and ends at -615, clear of the notice, which begins at -730; a seventh would reach
        // into it.
        for (var i = 0; i < cards.Count; i++) p.Place(cards[i], new Vector2(0, 598 - i * cardStep), CardSize);

        const float k = 1.5f, gap = 40;
        // Rounds up, so an odd last card gets its own row: five cards make three rows.
        var rows = (cards.Count + LandscapeColumns - 1) / LandscapeColumns;
        var card = CardSize * k;
        // Two cards of 1500 and one gap of 40 make 3040; the plan adds 60 on each side, 3160 in
        // all.
        var width = LandscapeColumns * card.x + (LandscapeColumns - 1) * gap;
        var l = layout.Add("landscape", new Vector2(width + 120, ArenaUi.Design.y));
        // from the top: the bar, the title, the rows of cards, the notice and the buttons
        var y = ArenaUi.Design.y / 2 - 100 - TopSize.y * k / 2;
        l.Place(top, new Vector2(0, y), TopSize * k);
        y -= TopSize.y * k / 2 + TitleSize.y * k / 2 + 10;
        l.Place(title, new Vector2(0, y), TitleSize * k);
        y -= TitleSize.y * k / 2 + 20 + card.y / 2;
        for (var i = 0; i < cards.Count; i++)
        {
            var column = i % LandscapeColumns;
            var row = i / LandscapeColumns;
            // Column centres fall at -770 and 770. Here y stays at the first row's centre, and
            // each row lies 333 lower.
            l.Place(cards[i], new Vector2(-width / 2 + card.x / 2 + column * (card.x + gap), y - row * (card.y + 24)), card);
        }
        // Moves from the first row's centre to the last one's, then past its lower half to the
        // notice; for three rows that is 666 + 154.5 + 20 + 45.
        y -= (rows - 1) * (card.y + 24) + card.y / 2 + 20 + NoticeSize.y * k / 2;
        l.Place(notice, new Vector2(0, y), NoticeSize * k);
        y -= NoticeSize.y * k / 2 + BottomSize.y * k / 2 + 10;
        l.Place(bar, new Vector2(0, y), BottomSize * k);
    }

    /// <summary>
    /// Returns the root so that Arrange can place the card. Text fills x from -440 to 180 and the
    /// button 230 to 470, so wider text would run under the button.
    /// </summary>
    internal static RectTransform TournamentCard(RectTransform parent, Tournament t, Vector2 position, Vector2 size, Action enter)
    {
        var color = ArenaUi.KindColor(t.Kind);
        var root = ArenaUi.Rect("Tournament_" + t.Id, parent, position, size);
        ArenaUi.Image(ArenaUi.Rect("Shadow", root, new Vector2(0, -10), size), new Color(0, 0, 0, 0.25f), Shapes.RoundedPanel(40));
        ArenaUi.Image(ArenaUi.Fill("Face", root), ArenaUi.Card, Shapes.RoundedPanel(40));
        var band = ArenaUi.Rect("Band", root, new Vector2(20, 0), new Vector2(40, size.y), new Vector2(0, 0.5f));
        // With the pivot on the left edge, the zero position below sets the band flush with the
        // card's side; the offset given at creation no longer counts.
        band.pivot = new Vector2(0, 0.5f);
        band.anchoredPosition = Vector2.zero;
        ArenaUi.Image(band, color, Shapes.RoundedPanel(20));

        var kind = t.Kind switch
        {
            TournamentKind.Practice => "PRACTICE",
            TournamentKind.HeadToHead => "HEAD TO HEAD",
            TournamentKind.Cash => "CASH MATCH",
            _ => "POINTS",
        };
        var kindLabel = ArenaUi.Label("Kind", root, kind, 24, ArenaUi.Shade(color, 0.75f), new Vector2(-130, 78), new Vector2(620, 28), TextAnchor.MiddleLeft);
        kindLabel.bestFit = false;
        var name = ArenaUi.Label("Name", root, t.Name.ToUpperInvariant(), 44, ArenaUi.Ink, new Vector2(-130, 44), new Vector2(620, 48), TextAnchor.MiddleLeft);
        name.bestFit = false;
        // two lines, so a long description keeps the size of the lines around it
        var summary = ArenaUi.Label("Summary", root, t.Summary, 24, ArenaUi.Muted, new Vector2(-130, -5), new Vector2(620, 58), TextAnchor.MiddleLeft, bold: false);
        summary.wrap = true;
        summary.bestFit = false;
        var prizes = ArenaUi.Label("Prizes", root, ArenaLobby.PrizeLine(t), 24, ArenaUi.Ink, new Vector2(-130, -53), new Vector2(620, 30), TextAnchor.MiddleLeft);
        // Prizes, facts and fee vary in length with the tournament, so they may shrink to stay on
        // one line; the other labels keep their size.
        prizes.bestFit = true;
        var facts = ArenaUi.Label("Facts", root, ArenaLobby.FactsLine(t), 22, ArenaUi.Muted, new Vector2(-130, -84), new Vector2(620, 28), TextAnchor.MiddleLeft);
        facts.bestFit = true;

        var fee = t.IsFree ? "FREE" : t.EntryFee.Display.ToUpperInvariant();
        ArenaUi.Button(root, "Enter_" + t.Id, "PLAY", color, new Vector2(350, 20), new Vector2(240, 100), enter, 48);
        var feeLabel = ArenaUi.Label("Fee", root, fee, 26, ArenaUi.Ink, new Vector2(350, -62), new Vector2(260, 36));
        feeLabel.bestFit = true;
        return root;
    }

    private static void SoundPanel(RectTransform canvas, ArenaLobby lobby)
    {
        // the dimming covers the whole window; the card sits in its middle, far from any edge
        var panel = ArenaUi.Fill("SoundPanel", canvas);
        // Taking raycasts lets the dimming catch touches meant for the lobby's buttons beneath it.
        ArenaUi.Image(panel, new Color(0, 0, 0, 0.55f), raycast: true);
        // the card keeps to the safe area and grows on wide screens, where the design's height leaves it small
        var safe = ArenaUi.Fill("SafeArea", panel);
        safe.gameObject.AddComponent<ArenaSafeArea>();
        var card = ArenaUi.Panel("Card", safe, new Vector2(0, 0), new Vector2(860, 600), ArenaUi.Card, 56).transform;
        var layout = safe.gameObject.AddComponent<ArenaLayout>();
        layout.maxScale = 1.6f;
        layout.Add("dialog", new Vector2(ArenaUi.Design.x, 1200)).Place(card, Vector2.zero, card.sizeDelta);
        var title = ArenaUi.Label("Title", card, "PLATFORM SOUND", 52, ArenaUi.Ink, new Vector2(0, 220), new Vector2(760, 70));
        title.bestFit = false;
        lobby.musicVolume = VolumeRow(card, "Music", "MUSIC", new Vector2(0, 90), lobby.MusicChanged);
        lobby.effectsVolume = VolumeRow(card, "Effects", "EFFECTS", new Vector2(0, -40), lobby.EffectsChanged);
        ArenaUi.Button(card, "CloseSound", "DONE", ArenaUi.Green, new Vector2(0, -205), new Vector2(360, 110), lobby.ToggleSound, 46);
        // Hidden once filled, so the first ToggleSound opens it and loads the sliders.
        panel.gameObject.SetActive(false);
        lobby.soundPanel = panel.gameObject;
    }

    /// <summary>
    /// The caption spans -360 to -140 and the slider -120 to 340 around the given position, inside
    /// the 860 wide card.
    /// </summary>
    private static Slider VolumeRow(RectTransform parent, string name, string caption, Vector2 position, Action changed)
    {
        var label = ArenaUi.Label(name + "Caption", parent, caption, 36, ArenaUi.Muted, position + new Vector2(-250, 0), new Vector2(220, 60), TextAnchor.MiddleLeft);
        label.bestFit = false;
        var root = ArenaUi.Rect(name, parent, position + new Vector2(110, 0), new Vector2(460, 90));
        // An invisible image that takes touches over the full 460 by 90, so a finger need not hit
        // the 34 high track.
        ArenaUi.Image(root, Color.clear, raycast: true);
        var track = ArenaUi.Rect("Track", root, Vector2.zero, new Vector2(0, 34));
        // Anchored to both sides, the track's width of 0 means no difference from its parent, so
        // it spans the whole row.
        track.anchorMin = new Vector2(0, 0.5f);
        track.anchorMax = new Vector2(1, 0.5f);
        ArenaUi.Image(track, Color.FromHex("#E2DBF2"), Shapes.RoundedPanel(17));
        var fill = ArenaUi.Fill("Fill", track);
        ArenaUi.Image(fill, ArenaUi.Violet, Shapes.RoundedPanel(17));
        var handle = ArenaUi.Rect("Handle", track, Vector2.zero, new Vector2(80, 80));
        ArenaUi.Image(handle, Color.white, Shapes.Disc(128));
        ArenaUi.Image(ArenaUi.Rect("Dot", handle, Vector2.zero, new Vector2(30, 30)), ArenaUi.Violet, Shapes.Disc(64));
        var slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.onValueChanged.AddListener(changed);
        return slider;
    }
}
