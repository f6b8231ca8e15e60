/*
 * Builds and runs the lobby for play on a tournament server. RemoteLobbyScreen.Build lays the
 * screen out from the tournaments known at that moment and hands its texts, dialog and tournament
 * ids to a RemoteLobby, which keeps them current. A change in RemoteSession or the one-second
 * clock only sets a flag, and the next Update redraws through Show. When the server's tournament
 * ids no longer match the built ones, Show loads the lobby scene again instead of altering the
 * cards. Typed names pass from TypeName through SubmitName to RemoteSession.
 */
using System.Globalization;
using Arena.Remote;
using Engine;

namespace Arena;

/// <summary>
/// The lobby while the window plays on a tournament server: the server's tournaments with their open brackets
/// (players waiting, time left) and the server's wallet, read again every few seconds; the player's name is
/// asked once, in a dialog over it.
/// </summary>
public sealed class RemoteLobby : MonoBehaviour
{
    private static readonly CultureInfo Numbers = CultureInfo.GetCultureInfo("en-US");

    public Text? points;
    public Text? playMoney;
    public Text? notice;
    public GameObject? nameDialog;
    public Text? nameField;
    public Text? nameMessage;
    /// <summary>The tournaments the cards were built for; another list builds the lobby again.</summary>
    public string[] shownIds = [];
    /// <summary>
    /// The live text of each card by tournament id, filled by Build; a tournament without a card
    /// has no key here, so Show looks ids up with TryGetValue.
    /// </summary>
    public readonly Dictionary<string, Text> liveLines = new(StringComparer.Ordinal);
    private string typed = "";
    /// <summary>
    /// Starts true so that the first Update draws the screen without waiting for a change.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// True from the Register call until its answer arrives; it keeps a second submit from going
    /// out meanwhile.
    /// </summary>
    private bool asking;
    private float refreshIn;
    /// <summary>
    /// Seconds until the notice has faded; at zero no countdown runs and the notice stays as it is.
    /// </summary>
    private float noticeLeft;
    private float clockIn;

    protected override void Awake()
    {
        // The event is static and outlives this screen, so OnDestroy has to unsubscribe; otherwise
        // it would go on holding and calling a destroyed lobby.
        RemoteSession.Changed += MarkDirty;
        ArenaSounds.Ensure();
        typed = DefaultName();
    }

    protected override void Start()
    {
        RemoteSession.Connect();
        refreshIn = RemoteSession.RefreshSeconds;
        // Zero seconds keeps this notice up without fading, however long connecting takes; Show
        // clears it once the state is Ready.
        if (RemoteSession.State == RemoteState.Connecting) Say("CONNECTING TO " + RemoteSession.Server?.Authority.ToUpperInvariant() + " ...", 0);
    }

    protected override void OnDestroy() => RemoteSession.Changed -= MarkDirty;

    /// <summary>
    /// Only sets the flag, so several changes within one frame cost a single Show.
    /// </summary>
    private void MarkDirty() => dirty = true;

    /// <summary>What the notice line shows now; empty when it has faded.</summary>
    public string NoticeText => notice != null && notice.color.a > 0 ? notice.text : "";

    public string TypedName => typed;

    protected override void Update()
    {
        // the window fell back to the local platform: its lobby takes over
        if (!RemoteSession.Active)
        {
            SceneManager.LoadScene(ArenaSession.LobbyScene);
            return;
        }
        refreshIn -= Time.unscaledDeltaTime;
        if (refreshIn <= 0)
        {
            refreshIn = RemoteSession.RefreshSeconds;
            RemoteSession.Refresh();
        }
        // the time left runs down between two reads of the server
        clockIn -= Time.unscaledDeltaTime;
        if (clockIn <= 0) { clockIn = 1; dirty = true; }
        // Show runs before TypeName because it switches the name dialog on or off, and TypeName
        // reads keys only while the dialog is active.
        if (dirty) Show();
        TypeName();
        if (notice != null && noticeLeft > 0)
        {
            noticeLeft -= Time.unscaledDeltaTime;
            // Alpha is twice the seconds left, capped at 1: a 2.5 second notice stays solid for 2
            // seconds and fades over the last half, with alpha 0.5 at 0.25 seconds left.
            notice.color = notice.color.WithAlpha(Mathf.Clamp01(noticeLeft * 2));
        }
        // While the name dialog is open Escape does not leave the lobby; a dialog that is missing
        // or hidden does not hold it back.
        if (Input.GetKeyUp(KeyCode.Escape) && nameDialog is not { activeSelf: true }) Leave();
    }

    private void Show()
    {
        // Cleared before the work, so a change reported while Show runs marks the screen for
        // another pass.
        dirty = false;
        // The comparison follows the order, so the same tournaments in another order also rebuild
        // the lobby; a list not yet read (null) leaves the cards alone.
        if (RemoteSession.Tournaments is { } list && !list.Select(t => t.Id).SequenceEqual(shownIds))
        {
            SceneManager.LoadScene(ArenaSession.LobbyScene);
            return;
        }
        if (RemoteSession.State == RemoteState.Ready && NoticeText.StartsWith("CONNECTING", StringComparison.Ordinal)) Say("", 0);
        var wallet = RemoteSession.Wallet;
        if (points != null) points.text = Balance(wallet, CurrencyCodes.Points) is { } p ? Amount.Points(p).Display : ArenaLobby.NotKept;
        if (playMoney != null) playMoney.text = Balance(wallet, CurrencyCodes.PlayMoney) is { } m ? Amount.PlayMoneyCents(m).Display : ArenaLobby.NotKept;
        foreach (var t in RemoteSession.Tournaments ?? [])
            if (liveLines.TryGetValue(t.Id, out var line)) line.text = LiveLine(t, RemoteSession.Clock.GetUtcNow());
        // The dialog follows the session's state alone: SubmitName does not close it, it goes when
        // the state is no longer NeedsName.
        nameDialog?.SetActive(RemoteSession.State == RemoteState.NeedsName);
    }

    private void TypeName()
    {
        if (nameDialog is not { activeSelf: true }) return;
        var typedNow = Input.inputString;
        // New characters go at the end and the whole is cut to 24: with 20 typed and 6 arriving,
        // the first 4 are kept.
        if (typedNow.Length > 0) typed = (typed + typedNow)[..Math.Min(typed.Length + typedNow.Length, 24)];
        if (Input.GetKeyDown(KeyCode.Backspace) && typed.Length > 0) typed = typed[..^1];
        // The caret changes every half second: at 1.2 s the doubled time truncates to 2, even, and
        // shows the bar; at 1.7 s it gives 3 and shows a space.
        if (nameField != null) nameField.text = typed + ((int)(Time.unscaledTime * 2) % 2 == 0 ? "|" : " ");
        if (Input.GetKeyUp(KeyCode.Return)) SubmitName();
    }

    /// <summary>
    /// Reached from the Return key and the dialog's button alike. The callback receives the problem
    /// to show, or null, which clears the message.
    /// </summary>
    public void SubmitName()
    {
        if (asking) return;
        asking = true;
        if (nameMessage != null) nameMessage.text = "ASKING THE SERVER ...";
        RemoteSession.Register(typed, problem =>
        {
            asking = false;
            if (nameMessage != null) nameMessage.text = problem ?? "";
        });
    }

    public void Enter(string tournamentId) => RemoteSession.Enter(tournamentId, Say);

    public void ShowHistory() => SceneManager.LoadScene(ArenaSession.HistoryScene);

    public void Leave() => ArenaSession.Leave();

    private void Say(string text) => Say(text, 2.5f);

    /// <summary>
    /// Shows the text at full strength for the given seconds, fade included; zero holds it until
    /// another call replaces it.
    /// </summary>
    private void Say(string text, float seconds)
    {
        if (notice == null) return;
        notice.text = text;
        notice.color = notice.color.WithAlpha(1);
        noticeLeft = seconds;
    }

    /// <summary>
    /// Null means the wallet is unread or lacks the currency, which Show displays as
    /// ArenaLobby.NotKept; a balance of 0 stays a number.
    /// </summary>
    private static long? Balance(IReadOnlyList<RemoteBalance>? wallet, string currency) => wallet?.FirstOrDefault(b => b.Currency == currency)?.Amount;

    /// <summary>The open bracket a player would most likely join: how many wait in it and how long it stays open.</summary>
    public static string LiveLine(RemoteTournament t, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(t);
        // Brackets past their deadline are dropped even if the last read still lists them. The
        // fullest comes first, and equal ones keep the server's order.
        var open = t.OpenBrackets.Where(b => b.Deadline > now).OrderByDescending(b => b.Entries).ToList();
        if (open.Count == 0) return "NO BRACKET OPEN - YOURS STARTS ONE";
        var b = open[0];
        var left = b.Deadline - now;
        // Both units are cut, not rounded: 90 seconds left reads "1 MIN" and 59.9 reads "59 S".
        // With 3 of 8 waiting and one other open bracket the line is "3 OF 8 WAITING - 1 MIN LEFT
        // (+1 MORE)".
        var time = left.TotalMinutes >= 1 ? ((int)left.TotalMinutes).ToString(Numbers) + " MIN" : ((int)left.TotalSeconds).ToString(Numbers) + " S";
        var more = open.Count > 1 ? "  (+" + (open.Count - 1).ToString(Numbers) + " MORE)" : "";
        return b.Entries.ToString(Numbers) + " OF " + t.FieldSize.ToString(Numbers) + " WAITING - " + time + " LEFT" + more;
    }

    /// <summary>The server's tournament as the lobby's card shows it; null for one the card cannot show.</summary>
    public static Tournament? AsTournament(RemoteTournament t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // A free tournament and one with fewer prizes than players pass; a negative fee or prize,
        // a blank id or name, or more prizes than players does not.
        if (!CurrencyCodes.TryParse(t.Fee?.Currency, out var currency) || t.Fee!.Amount < 0 || t.FieldSize < 1 || string.IsNullOrWhiteSpace(t.Id) || string.IsNullOrWhiteSpace(t.Name)
            || t.Prizes is null || t.Prizes.Count > t.FieldSize || t.Prizes.Any(p => p < 0))
        {
            Debug.LogWarning("RemoteLobby - the server's tournament '" + t.Id + "' does not read; it is not shown");
            return null;
        }
        // The order decides: a zero fee is Practice whatever the currency or field, and a
        // play-money fee is Cash even for two players, so HeadToHead is left for two-player fields
        // with a fee in another currency.
        var kind = t.Fee.Amount == 0 ? TournamentKind.Practice
            : currency == Currency.PlayMoney ? TournamentKind.Cash
            : t.FieldSize == 2 ? TournamentKind.HeadToHead
            : TournamentKind.Points;
        return new Tournament(t.Id, t.Name, kind, new Amount(currency, t.Fee.Amount), t.Prizes, t.FieldSize, t.Params ?? new Dictionary<string, string>());
    }

    private static string DefaultName()
    {
        // Control characters are dropped and the account name is cut to the 24 characters TypeName
        // allows; under 3 remaining, the field starts empty.
        var user = new string(Environment.UserName.Where(c => !char.IsControl(c)).Take(24).ToArray());
        return user.Length >= 3 ? user : "";
    }
}

/// <summary>Builds the lobby of a tournament server.</summary>
public static class RemoteLobbyScreen
{
    public static void Build()
    {
        var (canvas, safe) = ArenaUi.Canvas("RemoteLobbyCanvas");
        ArenaUi.Backdrop(canvas);
        var lobby = canvas.gameObject.AddComponent<RemoteLobby>();

        // The blocks are created at zero and get their places from Arrange at the end, once the
        // cards are known.
        var top = ArenaUi.Rect("TopBar", safe, Vector2.zero, ArenaLobbyScreen.TopSize);
        ArenaUi.Logo(top, new Vector2(-280, 0), 0.9f);
        lobby.points = ArenaUi.Chip(top, "Points", "POINTS", ArenaUi.Gold, new Vector2(310, 38), new Vector2(380, 74));
        lobby.playMoney = ArenaUi.Chip(top, "PlayMoney", "PLAY MONEY", ArenaUi.Green, new Vector2(310, -44), new Vector2(380, 74));

        var title = ArenaUi.Title(safe, "ON " + (RemoteSession.Server?.Authority ?? "").ToUpperInvariant(), Vector2.zero).rectTransform;
        var server = RemoteSession.Tournaments ?? [];
        // Includes the ids AsTournament turns down. Show compares with the server's full list, so
        // leaving those out would make the lists differ and load the scene at each redraw.
        lobby.shownIds = server.Select(t => t.Id).ToArray();
        var cards = new List<RectTransform>();
        foreach (var remote in server)
        {
            if (RemoteLobby.AsTournament(remote) is not { } t) continue;
            var id = t.Id;
            var card = ArenaLobbyScreen.TournamentCard(safe, t, Vector2.zero, ArenaLobbyScreen.CardSize, () => lobby.Enter(id));
            // The card's "Summary" text is taken over for the live line, and registering it in
            // liveLines is what lets Show update it.
            if (card.Find("Summary")?.GetComponent<Text>() is { } live)
            {
                live.text = RemoteLobby.LiveLine(remote, RemoteSession.Clock.GetUtcNow());
                live.color = ArenaUi.Shade(ArenaUi.Green, 0.8f);
                lobby.liveLines[id] = live;
            }
            cards.Add(card);
        }

        var notice = ArenaUi.Label("Notice", safe, "", 38, ArenaUi.Gold, Vector2.zero, ArenaLobbyScreen.NoticeSize);
        notice.wrap = true;
        // Transparent from the start, so NoticeText is empty until Say raises the alpha.
        notice.color = notice.color.WithAlpha(0);
        lobby.notice = notice;

        var bar = ArenaUi.Rect("BottomBar", safe, Vector2.zero, ArenaLobbyScreen.BottomSize);
        ArenaUi.Button(bar, "History", "HISTORY", ArenaUi.Blue, new Vector2(-260, 4), new Vector2(380, 120), lobby.ShowHistory, 46);
        ArenaUi.Button(bar, "Leave", ArenaUi.MainMenuLabel, ArenaUi.Red, new Vector2(260, 4), new Vector2(380, 120), lobby.Leave, 46);

        ArenaLobbyScreen.Arrange(safe, top, title, cards, notice.rectTransform, bar);
        NameDialog(canvas, lobby);
    }

    private static void NameDialog(RectTransform canvas, RemoteLobby lobby)
    {
        // Parented to the canvas, not the safe area, so the dimming covers the whole window; its
        // image takes raycasts to keep clicks from the lobby's buttons beneath, and the card gets
        // a safe area of its own.
        var panel = ArenaUi.Fill("NameDialog", canvas);
        ArenaUi.Image(panel, new Color(0, 0, 0, 0.6f), raycast: true);
        var safe = ArenaUi.Fill("SafeArea", panel);
        safe.gameObject.AddComponent<ArenaSafeArea>();
        var card = ArenaUi.Panel("Card", safe, Vector2.zero, new Vector2(900, 640), ArenaUi.Card, 56).transform;
        var layout = safe.gameObject.AddComponent<ArenaLayout>();
        layout.maxScale = 1.6f;
        layout.Add("dialog", new Vector2(ArenaUi.Design.x, 1200)).Place(card, Vector2.zero, card.sizeDelta);
        var title = ArenaUi.Label("Title", card, "YOUR PLAYER NAME", 52, ArenaUi.Ink, new Vector2(0, 240), new Vector2(800, 70));
        title.bestFit = false;
        var hint = ArenaUi.Label("Hint", card, "THE OTHER PLAYERS SEE IT IN THE BRACKETS - TYPE IT", 28, ArenaUi.Muted, new Vector2(0, 170), new Vector2(800, 44), bold: false);
        hint.bestFit = true;
        var field = ArenaUi.Panel("Field", card, new Vector2(0, 60), new Vector2(760, 110), Color.FromHex("#EFE9FB"), 30).transform;
        lobby.nameField = ArenaUi.Label("Typed", field, "", 48, ArenaUi.Ink, new Vector2(0, 0), new Vector2(700, 80), TextAnchor.MiddleLeft);
        lobby.nameField.bestFit = false;
        lobby.nameMessage = ArenaUi.Label("Message", card, "", 30, ArenaUi.Red, new Vector2(0, -50), new Vector2(820, 80));
        lobby.nameMessage.wrap = true;
        ArenaUi.Button(card, "NameOk", "PLAY", ArenaUi.Green, new Vector2(0, -200), new Vector2(420, 120), lobby.SubmitName, 52);
        // Built hidden; Show turns it on when the session needs a name.
        panel.gameObject.SetActive(false);
        lobby.nameDialog = panel.gameObject;
    }
}
