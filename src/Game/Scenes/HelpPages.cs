/*
 * Builds the bingo help pages in two stages. Build composes the titles and body texts at once, but
 * Page gives each page only an empty, inactive object with a callback, and Draw runs from that
 * callback to create the card, header, stage and body label. Draw then calls the picture method
 * that came with the page, which fills the stage under a root named Picture and ends by passing an
 * AnimationClip to HelpArt.Loop. Clip tracks find their targets by name path from that root, such
 * as Cells/Cell38/Marked, so the names given at creation and those in the tracks must change
 * together. Settings in body texts are read during Build, while those in pictures are read when
 * the page is drawn.
 */
using System.Globalization;
using Engine;

/// <summary>
/// The tutorial's pages: what a new player needs to play a round, one idea a page, each with a picture of
/// the round drawn with its own pieces and a text that types itself. Point values and times come from the
/// round settings, so the pages tell the rules of the match being played.
/// </summary>
public static class HelpPages
{
    public const float PageWidth = 980, PageHeight = 1380;
    /// <summary>
    /// Pictures place their parts around the stage's centre, so x runs from -450 to 450 and y from
    /// -340 to 340. ItemRows also divides this height among its rows, so a change here moves them.
    /// </summary>
    private static readonly Vector2 StageSize = new(900, 680);
    /// <summary>
    /// Measured up from the card's centre. The stage then reaches from 530 down to -150, which
    /// leaves 16 under the header, whose lower edge is at 546, and 30 above the body text, which
    /// starts at -180.
    /// </summary>
    private const float StageY = 190;
    private static readonly Color Ink = Palette.Ink;

    // words that matter stand out in the body texts
    private static string Key(string s) => "<color=#D81B60>" + s + "</color>";
    private static string Plus(string s) => "<color=#2E7D32>" + s + "</color>";
    /// <summary>
    /// The penalty settings are treated as positive amounts: the texts say "costs" or put the minus
    /// sign in front themselves, so a negative setting would read wrongly.
    /// </summary>
    private static string Minus(string s) => "<color=#E53935>" + s + "</color>";
    /// <summary>
    /// Colours a text like its bingo column. The index c runs from 0 for B to 4 for O.
    /// </summary>
    private static string Col(int c, string s)
    {
        // Color32 holds each channel as a byte, and X2 writes a byte as exactly two hex digits, so
        // a channel of 5 becomes 05 and the tag keeps its six digits.
        Color32 k = Palette.Columns[c];
        return "<color=#" + k.r.ToString("X2", CultureInfo.InvariantCulture) + k.g.ToString("X2", CultureInfo.InvariantCulture) +
               k.b.ToString("X2", CultureInfo.InvariantCulture) + ">" + s + "</color>";
    }

    private static string N(long value) => Text.FormatNumber(value);

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros, with a point whatever the player's
    /// locale: 1 gives "1 second", 2.5 gives "2.5 seconds".
    /// </summary>
    private static string Seconds(float seconds) =>
        seconds.ToString("0.##", CultureInfo.InvariantCulture) + (seconds == 1 ? " second" : " seconds");

    /// <summary>
    /// Whole minutes are named as minutes and everything else stays in seconds: 60 gives "1
    /// minute", 120 gives "2 minutes" and 90 gives "90 seconds".
    /// </summary>
    private static string Duration(int seconds) => seconds % 60 == 0
        ? (seconds / 60).ToString(CultureInfo.InvariantCulture) + (seconds == 60 ? " minute" : " minutes")
        : Seconds(seconds);

    /// <summary>Builds every page under the parent, switched off, in order.</summary>
    public static GameObject[] Build(RectTransform parent)
    {
        var pages = new List<GameObject>();
        // The number is taken before the page joins the list, so the first page gets 1. The order
        // of the Add calls below therefore sets the badge numbers, the object names and the order
        // of the returned array.
        void Add(string title, Color color, string body, Action<RectTransform> picture) =>
            pages.Add(Page(parent, pages.Count + 1, title, color, body, picture));

        // The column ranges are written out here, while RoundPicture computes the same ranges as
        // fifteen numbers per column. Both have to agree.
        Add("THE ROUND", Palette.Columns[0],
            "A round lasts " + Key(Duration(GameSettings.match_duration)) + ". Every " + Key(Seconds(BingoGameManager.BallInterval)) +
            " a new ball rolls into the tube. You play 1, 2 or 3 cards. Each column has its letter: " +
            Col(0, "B") + " 1-15, " + Col(1, "I") + " 16-30, " + Col(2, "N") + " 31-45, " + Col(3, "G") + " 46-60 and " + Col(4, "O") +
            " 61-75. The star in the middle is free.",
            RoundPicture);
        Add("DAUB YOUR NUMBERS", PanelBuilders.Pink,
            "When a ball is called, find its number on your card and tap it: " + Plus("+" + N(GameSettings.score_ball)) +
            ". Tap the newest ball while its ring is still full for a " + Key("SPEED BONUS") + " of up to " + Plus("+" + N(GameSettings.score_speed)) +
            ". Tapping a number that has not been called costs " + Minus(N(GameSettings.score_ball_fail) + " points") + ".",
            DaubPicture);
        Add("MAKE LINES", PanelBuilders.Purple,
            "Daub five in a line: a " + Key("row") + ", a " + Key("column") + ", a " + Key("diagonal") + ", or the " + Key("four corners") +
            " with the free star. Every new line you claim is worth " + Plus(N(GameSettings.score_bingo) + " points") + ".",
            LinesPicture);
        Add("CALL BINGO!", PanelBuilders.Orange,
            "Got a line? Tap " + Key("BINGO!") + " to claim it. A claim without a new line costs " + Minus(N(GameSettings.score_bingo_fail) + " points") +
            ", so look before you tap. Cover a whole card with lines for a " + Key("SUPER BINGO") + ": " + Plus("+" + N(GameSettings.score_super)) + "!",
            BingoPicture);
        Add("SWITCH CARDS", PanelBuilders.Teal,
            "With 2 or 3 cards, the " + Key("tabs") + " above the card switch between them. A called number may be on any of your cards, " +
            "and each card is daubed and claimed on its own, so keep an eye on all of them!",
            CardsPicture);
        Add("POWER-UPS", PanelBuilders.Gold,
            "Every correct daub fills the " + Key("POWER") + " meter, and fast daubs fill it most. When it is full, an item drops into the slots " +
            "beside it. " + Key("Tap an item") + " to use it. Every player of a match gets the same items in the same order.",
            PowerPicture);
        // Only a setting of 50 gets the exact wording, and any other value falls back to the
        // vaguer "faster". The word is fixed during Build and captured by the picture callback
        // below.
        var doubled = GameSettings.double_speed == 50 ? "twice as fast" : "faster";
        // The rows are listed inside the lambda, so the item sprites are asked for when the page
        // is drawn and not while the pages are built.
        Add("INSTANT ITEMS", PanelBuilders.Green,
            "These four work the moment you tap them. Remember: " + Key("double score") + " doubles penalties too, so stay sharp while it runs!",
            stage => ItemRows(stage,
                (ItemPictures.Car(), null, "DOUBLE SPEED", "Balls come " + doubled + " for " + GameSettings.time_double_speed + " s: more to daub"),
                (ItemPictures.Coin(), "x2", "DOUBLE SCORE", "Points count double for " + GameSettings.time_double_score + " s"),
                (ItemPictures.TimePlus(), null, "EXTRA TIME", "+" + GameSettings.time_bonus + " seconds on the round's clock"),
                (ItemPictures.Anchor(), null, "ANCHOR", "Locks the balls and the clock for " + GameSettings.time_freeze + " s")));
        Add("BONUS VIEWS", PanelBuilders.Indigo,
            "These open a " + Key("bonus view") + ". The round waits while it is open, but the view has its own clock of " +
            Key(GameSettings.time_bonus_view + " seconds") + ": choose in time!",
            stage => ItemRows(stage,
                (ItemPictures.Hammer(), null, "HAMMER", "Tap any cell: it is daubed, called or not"),
                (ItemPictures.Fox(), null, "FOX", "Pick one of four numbers of your card"),
                (ItemPictures.TwoBalls(), "?", "TRUE OR FALSE", "Two balls, one is on your card: find it"),
                (ItemPictures.CrystalBall(), null, "PROPHECY", "See the next three balls before they come")));
        // The 500 points and the one-turn limit are literal text, unlike the scores on the other
        // pages, so they do not follow GameSettings.
        Add("BIG BONUSES", PanelBuilders.Red,
            "The wheel is a gamble: pull it hard. A wheel that turns less than once round costs " + Minus("500 points") +
            ", and one you do not let go of in time gives nothing.",
            stage => ItemRows(stage,
                (ItemPictures.Lightning(), null, "FLASH", "Pick a column: its next number is called at once"),
                (ItemPictures.TreasureChest(), null, "TREASURE CHEST", "Pick one item out of the chest"),
                (ItemPictures.Wheel(), null, "FORTUNE WHEEL", "Pull it round, let go: points or an item")));
        Add("TIME'S UP", PanelBuilders.Blue,
            "When the clock reaches 00:00 the round ends. Every number that was called but not daubed costs " +
            Minus(N(GameSettings.score_mark_fail) + " points") + ". Then the " + Key("result panel") + " adds up your round, line by line.",
            ResultPicture);
        Add("FAIR PLAY", PanelBuilders.Purple,
            "Every round is a match of our tournament. All its players get " + Key("the same cards") + ", the same balls in the same order " +
            "and the same items. Only your speed and skill decide. " + Plus("Good luck!"),
            FairPicture);
        return pages.ToArray();
    }

    /// <summary>
    /// Returns an object with no visible content yet. The callback captures the finished texts and
    /// the picture method, and everything on the page is created when it runs.
    /// </summary>
    private static GameObject Page(RectTransform parent, int number, string title, Color color, string body, Action<RectTransform> picture)
    {
        var page = Ui.Fill("Page" + number, parent);
        // most players never open the pages: each is drawn when it first opens
        page.gameObject.AddComponent<HelpPage>().content = () => Draw(page, number, title, color, body, picture);
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    private static void Draw(RectTransform page, int number, string title, Color color, string body, Action<RectTransform> picture)
    {
        var card = Ui.Rect("Card", page, Vector2.zero, new Vector2(PageWidth, PageHeight));
        // Parts created first lie underneath, so the shadow has to come before the face. It is 8
        // larger than the card and 16 lower, which leaves a soft edge showing mainly below.
        Ui.Image(Ui.Rect("Shadow", card, new Vector2(0, -16), new Vector2(PageWidth + 8, PageHeight + 8)), new Color(0.05f, 0.02f, 0.12f, 0.35f), Pictures.RoundedPanel(72));
        Ui.Image(Ui.Fill("Face", card), Color.white, Pictures.RoundedPanel(64, outline: 10, outlineShade: 0.86f));

        var header = Ui.Rect("Header", card, new Vector2(0, -20), new Vector2(PageWidth - 40, 124), new Vector2(0.5f, 1));
        // With the pivot on the header's top edge, the -20 above is the gap between that edge and
        // the top of the card. With a centred pivot half of the header would move up past that
        // point.
        header.pivot = new Vector2(0.5f, 1);
        Ui.Image(header, UiExtra.Tint(color, 0.85f), Pictures.RoundedPanel(50));
        var badge = Ui.Rect("Badge", header, new Vector2(-PageWidth / 2 + 100, 0), new Vector2(90, 90));
        Ui.Image(Ui.Rect("Lip", badge, new Vector2(0, -5), new Vector2(90, 90)), UiExtra.Shade(color, 0.7f), Pictures.Disc(128));
        Ui.Image(Ui.Fill("Face", badge), color, Pictures.Disc(128));
        var numberLabel = Ui.FillLabel(badge, number.ToString(CultureInfo.InvariantCulture), 50, Color.white);
        // Fixes the font at the given size. Labels that keep best fit, such as the title below,
        // may shrink to their box instead.
        numberLabel.bestFit = false;
        var titleLabel = Ui.Label("Title", header, title, 62, UiExtra.Shade(color, 0.62f), new Vector2(50, 0), new Vector2(PageWidth - 300, 100), TextAnchor.MiddleLeft);
        // Titles differ in length, so a long one may shrink from 62 to 40 to stay inside its width
        // of 680, and no further.
        titleLabel.resizeTextMinSize = 40;

        // The picture is built right here, during Draw, and receives the stage panel as its
        // parent.
        picture(HelpArt.StagePanel(card, new Vector2(0, StageY), StageSize));

        var text = Ui.Label("Body", card, body, 50, Ink, new Vector2(0, -410), new Vector2(PageWidth - 100, 460), TextAnchor.UpperLeft, bold: false);
        text.wrap = true;
        text.lineSpacing = 1.18f;
        // Body texts vary with the settings and the length of each page's rules, so the font may
        // go from 50 down to 32 to keep the wrapped text within its height of 460.
        text.resizeTextMinSize = 32;
        // Page 1 waits 0.8 before its text types and the others 0.25. The test is on the number,
        // so whichever page is added first gets the longer wait.
        text.gameObject.AddComponent<TextMeshWriter>().waitTime = number == 1 ? 0.8f : 0.25f;
    }

    // ---- pictures (stage coordinates: 900 × 620 around the centre)

    private static void RoundPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        // The duration is split into whole minutes and the remaining seconds, so 150 is passed as
        // 2 and 30.
        HelpArt.Clock(picture, BingoGameManager.ClockText(GameSettings.match_duration / 60, GameSettings.match_duration % 60), new Vector2(0, 240), 80);
        // The five balls hold one number from each column: 38 is N, 66 is O, 7 is B, 51 is G and
        // 22 is I.
        HelpArt.Tube(picture, new Vector2(0, 75), 840, [38, 66, 7, 51, 22], 128);
        for (var c = 0; c < 5; c++)
        {
            // Subtracting 2 centres the five columns on the stage, at -340, -170, 0, 170 and 340.
            var x = (c - 2) * 170f;
            var head = Ui.Panel("Column" + Palette.Letters[c], picture, new Vector2(x, -140), new Vector2(150, 110), Palette.Columns[c], 28);
            var letter = Ui.FillLabel(head.transform, Palette.Letters[c].ToString(), 80, Color.white);
            letter.bestFit = false;
            letter.shadowColor = new Color(0, 0, 0, 0.25f);
            // Each column covers fifteen numbers: c = 0 gives 1-15 and c = 2 gives 31-45.
            var range = Ui.Label("Range" + c, picture, (c * 15 + 1) + "-" + (c * 15 + 15), 38, Color.white, new Vector2(x, -240), new Vector2(160, 50));
            range.bestFit = false;
        }
        // a new ball every interval, as in the round
        var clip = new AnimationClip("Balls", BingoGameManager.BallInterval)
            .Track("Tube/Ball0", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.25f, 1.12f, 0.4f, 1))
            .Track("Tube/Ball0", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, 160, 0.4f, 0));
        // The clip lasts one ball interval and the ball's entry takes its first 0.4 seconds, so a
        // shorter interval would cut the entry off.
        HelpArt.Loop(picture.gameObject, clip);
    }

    /// <summary>
    /// Shows a good daub and then a bad one in a single loop. What appears later is created
    /// inactive and switched on by the clip.
    /// </summary>
    private static void DaubPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        HelpArt.Ball(picture, 38, new Vector2(-240, 70), 210, ring: 1, name: "Newest");
        var caption = Ui.Label("Caption", picture, "NEWEST BALL", 30, Color.white.WithAlpha(0.85f), new Vector2(-240, -80), new Vector2(300, 44));
        caption.bestFit = false;

        var cells = Ui.Rect("Cells", picture, new Vector2(200, 70), new Vector2(320, 320));
        int[] numbers = [38, 12, 44, 71];
        for (var i = 0; i < 4; i++)
        {
            // The remainder picks the column and the whole-number division the row, so 38 and 12
            // stand on top, 44 and 71 below. The tap marks use the same offsets: (-81, 81) is the
            // cell of 38 and (-81, -81) that of 44.
            var cell = HelpArt.Cell(cells, numbers[i], new Vector2((i % 2 - 0.5f) * 162, (0.5f - i / 2) * 162), 150, name: "Cell" + numbers[i]);
            // Only 38 gets a daub mark, since 44 is there to show the tap on a number that was not
            // called.
            if (numbers[i] == 38) HelpArt.Daubed(cell, "38", 150).gameObject.SetActive(false);
        }
        HelpArt.Tap(cells, new Vector2(-81, 81), 130, "TapGood").gameObject.SetActive(false);
        HelpArt.Tap(cells, new Vector2(-81, -81), 130, "TapBad").gameObject.SetActive(false);
        // Shows the daub's points plus 83 percent of the full speed bonus. The arithmetic is in
        // whole numbers, so it multiplies before dividing: a bonus of 50 gives 4150 / 100 = 41,
        // whereas 83 / 100 on its own would be 0.
        HelpArt.Pop(cells, "+" + N(GameSettings.score_ball + GameSettings.score_speed * 83 / 100), new Vector2(-81, 200), 60, name: "PopGood").gameObject.SetActive(false);
        HelpArt.Pop(cells, "-" + N(GameSettings.score_ball_fail), new Vector2(-81, -20), 60, good: false, name: "PopBad").gameObject.SetActive(false);
        var fast = Ui.Label("Fast", picture, "FAST!", 64, Color.FromHex("#FFEB3B"), new Vector2(-240, 220), new Vector2(320, 80));
        fast.bestFit = false;
        fast.outlineColor = Ink.WithAlpha(0.6f);
        fast.outlineWidth = 4;
        fast.gameObject.SetActive(false);

        Chip(picture, "TAP CALLED NUMBERS", UiExtra.IconKind.Check, PanelBuilders.Green, new Vector2(-222, -225));
        Chip(picture, "NOT CALLED? " + "-" + N(GameSettings.score_ball_fail), UiExtra.IconKind.Cross, PanelBuilders.Red, new Vector2(222, -225));

        // Timeline of 4.2 seconds: the good tap at 1.0, its mark at 1.2, its points as the ring
        // vanishes at 1.25, then the bad tap at 2.6, the shake of cell 44 from 2.8 and the penalty
        // at 2.85. Each effect follows its tap, so shifting a tap means shifting its effects too.
        var clip = new AnimationClip("Daub", 4.2f)
            // the ring runs down until the tap uses it up
            .Track("Newest/Ring", AnimatedProperty.FillAmount, AnimationCurve.Lines(0, 1, 1.2f, 0.86f))
            .Track("Newest/Ring", AnimatedProperty.Active, AnimationCurve.Steps(0, 1, 1.25f, 0))
            .TapAt("Cells/TapGood", 1.0f)
            .PopAt("Cells/Cell38/Marked", 1.2f)
            .RiseAt("Cells/PopGood", 1.25f)
            .PopAt("Fast", 1.25f, 2.3f)
            .TapAt("Cells/TapBad", 2.6f)
            .Track("Cells/Cell44", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, 0, 2.8f, 0, 2.86f, 12, 2.95f, -10, 3.05f, 7, 3.15f, -4, 3.25f, 0))
            .RiseAt("Cells/PopBad", 2.85f);
        HelpArt.Loop(picture.gameObject, clip);
    }

    /// <summary>
    /// Draws a pill with an icon on the left and a text that may shrink to 22. The icon is part of
    /// the object's name, so two chips in one picture stay distinct as long as their icons differ.
    /// </summary>
    private static void Chip(RectTransform parent, string text, UiExtra.IconKind icon, Color color, Vector2 position, float width = 420)
    {
        var chip = Ui.Panel("Chip" + icon, parent, position, new Vector2(width, 92), color, 46).transform;
        Ui.Image(Ui.Rect("Icon", chip, new Vector2(-width / 2 + 50, 0), new Vector2(50, 50)), Color.white, UiExtra.Icon(icon));
        // At the default width of 420 the icon ends at -135 and the label runs from -125 to 185,
        // clear of the pill's round end at 210.
        var label = Ui.Label("Label", chip, text, 32, Color.white, new Vector2(30, 0), new Vector2(width - 110, 70));
        label.resizeTextMinSize = 22;
    }

    private static void LinesPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        // Cell indices count along the rows, index = row * 5 + column, so 12 is the centre. The
        // entries must stay in the same order as the names below: the middle row, the second
        // column, a diagonal, and the corners with the centre.
        int[][] lines =
        [
            [10, 11, 12, 13, 14],
            [1, 6, 11, 16, 21],
            [0, 6, 12, 18, 24],
            [0, 4, 12, 20, 24],
        ];
        // Cells shared by several lines, such as 12, count once in the set. Cells 8 and 17 belong
        // to none of the lines and make the card look like one in play: 16 daubed cells in all.
        var daubed = new HashSet<int>(lines.SelectMany(l => l)) { 8, 17 };
        var (card, cells) = HelpArt.Card(picture, new Vector2(-205, 0), 86, HelpArt.CardNumbers(3), i => daubed.Contains(i) ? HelpArt.CellLook.Daubed : HelpArt.CellLook.Plain);
        string[] names = ["ROW", "COLUMN", "DIAGONAL", "4 CORNERS"];
        // Each line has a slot of 1.4 seconds, and the 4 must match the number of lines, or the
        // last slots would be cut off or dead time added.
        var clip = new AnimationClip("Lines", 4 * 1.4f);
        for (var k = 0; k < lines.Length; k++)
        {
            // The highlights of a line lie in a group as large as the card, so the cells' own
            // positions can be reused and the clip can switch and fade the whole line through one
            // object.
            var group = Ui.Rect("Line" + k, card, Vector2.zero, card.sizeDelta);
            // The CanvasGroupAlpha track below needs this component on the group.
            group.gameObject.AddComponent<CanvasGroup>();
            foreach (var i in lines[k]) HelpArt.Scored(Ui.Rect("At" + i, group, cells[i].anchoredPosition, cells[i].sizeDelta), 86);
            group.gameObject.SetActive(false);
            var y = 195 - k * 130f;
            var entry = Ui.Panel("Kind" + k, picture, new Vector2(245, y), new Vector2(340, 100), new Color(1, 1, 1, 0.16f), 50).transform;
            var lit = Ui.Image(Ui.Fill("Lit", entry), Color.FromHex("#FFD54F"), Pictures.RoundedPanel(50));
            lit.gameObject.SetActive(false);
            var label = Ui.FillLabel(entry, names[k], 40, Color.white);
            label.bestFit = false;
            label.shadowColor = new Color(0, 0, 0, 0.3f);
            // Start of the slot. For k = 1 it is 1.4: the line switches on at 1.45, is fully
            // opaque at 1.7 and goes off at 2.8, just before the next one at 2.85.
            var from = k * 1.4f;
            clip.Track("Card/Line" + k, AnimatedProperty.Active, AnimationCurve.Steps(0, 0, from + 0.05f, 1, from + 1.4f, 0))
                .Track("Card/Line" + k, AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, from + 0.05f, 0, from + 0.3f, 1))
                .Track("Kind" + k + "/Lit", AnimatedProperty.Active, AnimationCurve.Steps(0, 0, from + 0.05f, 1, from + 1.4f, 0));
        }
        HelpArt.Loop(picture.gameObject, clip);
    }

    private static void BingoPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        var row = Ui.Rect("Row", picture, new Vector2(0, 215), new Vector2(5 * 110, 110));
        // The 0 stands at the free centre, which is drawn with the Free look. The other four each
        // lie in the range of their own column.
        int[] numbers = [4, 20, 0, 53, 72];
        for (var c = 0; c < 5; c++)
        {
            var cell = HelpArt.Cell(row, numbers[c], new Vector2((c - 2) * 116f, 0), 104, c == 2 ? HelpArt.CellLook.Free : HelpArt.CellLook.Daubed, "Cell" + c);
            // the free centre's own star pops with the others
            if (c != 2) HelpArt.Scored(cell, 104).gameObject.SetActive(false);
        }
        HelpArt.BingoButton(picture, new Vector2(-40, 10), new Vector2(500, 140));
        HelpArt.Tap(picture, new Vector2(50, 10), 140, "TapBingo").gameObject.SetActive(false);
        HelpArt.Pop(picture, "+" + N(GameSettings.score_bingo), new Vector2(330, 10), 54, name: "PopBingo").gameObject.SetActive(false);
        Chip(picture, "NO NEW LINE? -" + N(GameSettings.score_bingo_fail), UiExtra.IconKind.Cross, PanelBuilders.Red, new Vector2(-222, -230));
        Chip(picture, "SUPER BINGO!", UiExtra.IconKind.Trophy, PanelBuilders.Purple, new Vector2(222, -230));

        // The stars pop one after another from 0.2 to 0.68, then the tap comes at 1.2, the button
        // gives way from 1.3 and the points rise at 1.45, so the claim is seen to follow the
        // finished line.
        var clip = new AnimationClip("Claim", 3.4f);
        for (var c = 0; c < 5; c++) clip.PopAt("Row/Cell" + c + "/Star", 0.2f + c * 0.12f);
        clip.TapAt("TapBingo", 1.2f)
            .Track("BingoButton", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 1.3f, 1, 1.38f, 0.92f, 1.5f, 1.06f, 1.65f, 1))
            .RiseAt("PopBingo", 1.45f, 1.4f);
        HelpArt.Loop(picture.gameObject, clip);
    }

    private static void CardsPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        const float period = 1.6f;
        var clip = new AnimationClip("Cards", 3 * period);
        // Each pass builds a tab in both looks at the same place, plus a card. The plain tab stays
        // on, and the clip shows the selected one over it together with its card.
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 240f;
            HelpArt.Tab(picture, "CARD " + (i + 1), new Vector2(x, 240), false, "Tab" + i);
            var selected = HelpArt.Tab(picture, "CARD " + (i + 1), new Vector2(x, 240), true, "Selected" + i);
            selected.gameObject.SetActive(i == 0);
            var seed = 5 + i * 4;
            // The formulas give every card a different pattern: card 0 gets 0, 3, 9, 16 and 23,
            // card 1 gets 7, 10, 12, 15 and 21. For card 2 two of them give 14, which the set
            // keeps once, so it has four daubs.
            var daubs = new HashSet<int> { (i * 7) % 25, (i * 7 + 3) % 25, (i * 3 + 9) % 25, 16 - i, 23 - i * 2 };
            var (card, _) = HelpArt.Card(picture, new Vector2(0, -70), 70, HelpArt.CardNumbers(seed), n => daubs.Contains(n) ? HelpArt.CellLook.Daubed : HelpArt.CellLook.Plain, "Card" + i);
            card.gameObject.SetActive(i == 0);
            // The shadow is an object of its own beside the card, so hiding the card does not hide
            // it, and it needs its own track below. The lookup relies on the name being the card's
            // name plus Shadow.
            picture.Find("Card" + i + "Shadow")!.gameObject.SetActive(i == 0);
            var from = i * period;
            // Card i appears 0.35 into its period, a quarter of a second after the tap on its tab,
            // and goes at the period's end. For i = 1 that is from 1.95 to 3.2.
            var showing = AnimationCurve.Steps(0, 0, from + 0.35f, 1, from + period, 0);
            // Card 0 is already on at time 0, as set above, and comes on again just before the
            // clip ends, so the loop restarts with a card in view.
            if (i == 0) showing = AnimationCurve.Steps(0, 1, 0.35f, 1, period, 0, 3 * period - 0.01f, 1);
            clip.Track("Selected" + i, AnimatedProperty.Active, showing)
                .Track("Card" + i, AnimatedProperty.Active, showing)
                .Track("Card" + i + "Shadow", AnimatedProperty.Active, showing)
                .Track("Card" + i, AnimatedProperty.PositionX, AnimationCurve.Smooth(0, 0, from + 0.35f, 40, from + 0.6f, 0), relative: true);
            HelpArt.Tap(picture, new Vector2(x, 240), 120, "TapTab" + i).gameObject.SetActive(false);
            clip.TapAt("TapTab" + i, from + 0.1f);
        }
        HelpArt.Loop(picture.gameObject, clip);
    }

    private static void PowerPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        var row = Ui.Panel("MeterRow", picture, new Vector2(0, 190), new Vector2(860, 100), new Color(0, 0, 0, 0.25f), 50).transform;
        var caption = Ui.Label("Caption", row, "POWER", 32, Color.white, new Vector2(-340, 0), new Vector2(150, 50));
        caption.bestFit = false;
        var track = Ui.Panel("Track", row, new Vector2(-95, 0), new Vector2(330, 44), new Color(0, 0, 0, 0.35f), 22).transform;
        var fill = Ui.Image(Ui.Fill("Fill", track, 4), Color.FromHex("#FFD54F"), Pictures.RoundedPanel(16));
        // A horizontally filled image shows only the share given by fillAmount, so the clip can
        // grow the bar without resizing it. It starts empty.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        for (var s = 0; s < 3; s++)
            Ui.Image(Ui.Rect("Slot" + s, row, new Vector2(160 + s * 94, 0), new Vector2(82, 82)), new Color(0, 0, 0, 0.3f), Pictures.Disc(128));
        // Sits exactly on the first slot, at x = 160, and stays hidden until the meter is full.
        HelpArt.Item(row, ItemPictures.Car(), new Vector2(160, 0), 96, name: "Item").gameObject.SetActive(false);
        HelpArt.Tap(row, new Vector2(160, 0), 120, "TapItem").gameObject.SetActive(false);
        HelpArt.Notice(picture, "DOUBLE SPEED", new Vector2(0, 75), new Vector2(560, 100), name: "Used").gameObject.SetActive(false);
        var flow = Ui.Label("Flow", picture, "EVERY DAUB ADDS POWER", 34, Color.white.WithAlpha(0.85f), new Vector2(0, -20), new Vector2(700, 48));
        flow.bestFit = false;

        int[] numbers = [9, 27, 58];
        for (var i = 0; i < 3; i++)
        {
            var cell = HelpArt.Cell(picture, numbers[i], new Vector2((i - 1) * 200f, -150), 150, name: "Cell" + i);
            HelpArt.Daubed(cell, numbers[i].ToString(CultureInfo.InvariantCulture), 150).gameObject.SetActive(false);
            HelpArt.Tap(picture, new Vector2((i - 1) * 200f, -150), 130, "Tap" + i).gameObject.SetActive(false);
        }

        // The three taps come 0.6 apart and each mark follows its tap by 0.15. The marks last
        // until 4.5, just before the loop restarts at 4.6.
        var clip = new AnimationClip("Power", 4.6f);
        for (var i = 0; i < 3; i++) clip.TapAt("Tap" + i, 0.2f + i * 0.6f).PopAt("Cell" + i + "/Marked", 0.35f + i * 0.6f, 4.5f);
        // The bar rises by about a third with each mark, at 0.35, 0.95 and 1.55. It is full at 1.8
        // and drops to empty at 1.95, the moment the item pops in. The item is tapped at 3.0, and
        // at 3.3 it gives way to the notice.
        clip.Track("MeterRow/Track/Fill", AnimatedProperty.FillAmount, AnimationCurve.Lines(0, 0, 0.35f, 0, 0.6f, 0.34f, 0.95f, 0.34f, 1.2f, 0.67f, 1.55f, 0.67f, 1.8f, 1, 1.9f, 1, 1.95f, 0))
            .PopAt("MeterRow/Item", 1.95f, 3.3f)
            .Track("MeterRow/Item/Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, 0, 1.95f, -40, 2.3f, 6, 2.4f, 0))
            .TapAt("MeterRow/TapItem", 3.0f)
            .PopAt("Used", 3.3f, 4.5f);
        HelpArt.Loop(picture.gameObject, clip);
    }

    /// <summary>
    /// Shared by the three item pages: it stacks a picture, a name and a description per row and
    /// sizes them by the number of rows, four or three at present.
    /// </summary>
    private static void ItemRows(RectTransform stage, params (Sprite picture, string? label, string name, string what)[] rows)
    {
        var picture = Ui.Fill("Picture", stage);
        var step = StageSize.y / rows.Length;
        var clip = new AnimationClip("Items", rows.Length * 1.1f);
        for (var i = 0; i < rows.Length; i++)
        {
            var (sprite, label, name, what) = rows[i];
            // Centre of row i, counted from the top of the stage. Four rows are 170 high and have
            // their centres at 255, 85, -85 and -255.
            var y = StageSize.y / 2 - step * (i + 0.5f);
            var row = Ui.Rect("Row" + i, picture, new Vector2(0, y), new Vector2(StageSize.x - 40, step - 12));
            // The rule lies on the border with the row above, half a step over this row's centre,
            // so the first row has none.
            if (i > 0) Ui.Image(Ui.Rect("Rule", row, new Vector2(40, step / 2), new Vector2(StageSize.x - 160, 3)), Color.white.WithAlpha(0.15f), Pictures.RoundedPanel(2));
            // Three or four rows leave room for the full 118. With five the step is 136 and the
            // picture shrinks to 110.
            var size = Math.Min(118, step - 26);
            HelpArt.Item(row, sprite, new Vector2(-StageSize.x / 2 + 40 + size / 2 + 10, 0), size, label, name: "Item");
            // fewer rows leave room for larger words over two lines
            var roomy = rows.Length <= 3;
            var nameY = roomy ? 40 : 28;
            var title = Ui.Label("Name", row, name, roomy ? 46 : 42, Color.FromHex("#FFD54F"), new Vector2(80, nameY), new Vector2(StageSize.x - 260, 54), TextAnchor.MiddleLeft);
            title.bestFit = false;
            title.shadowColor = new Color(0, 0, 0, 0.3f);
            var whatHeight = roomy ? 96f : 56f;
            // The upper edge of the description stays 30 below the name's centre whatever its
            // height, so the taller two-line box of the roomy layout grows downwards only.
            var text = Ui.Label("What", row, what, roomy ? 38 : 34, Color.white, new Vector2(80, nameY - 30 - whatHeight / 2), new Vector2(StageSize.x - 260, whatHeight),
                TextAnchor.UpperLeft, bold: false);
            text.wrap = true;
            text.resizeTextMinSize = 24;
            // The pictures swell one after another, 1.1 seconds apart. In row 0 the first two keys
            // both fall on time 0, and as both hold 1 the scale starts at 1 either way.
            clip.Track("Row" + i + "/Item/Body", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, i * 1.1f, 1, i * 1.1f + 0.2f, 1.18f, i * 1.1f + 0.45f, 1));
        }
        HelpArt.Loop(picture.gameObject, clip);
    }

    /// <summary>
    /// Adds up an invented round, with counts such as 24 daubs and 3 bingos fixed here, but priced
    /// with the current settings so the sums match the rules being shown.
    /// </summary>
    private static void ResultPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        var banner = Ui.Panel("Banner", picture, new Vector2(0, 245), new Vector2(520, 100), Color.FromHex("#FF7043"), 40).transform;
        var title = Ui.FillLabel(banner, "TIME'S UP!", 62, Color.white);
        title.bestFit = false;
        title.outlineColor = new Color(0, 0, 0, 0.3f);
        title.outlineWidth = 3;

        var missed = 4 * GameSettings.score_mark_fail;
        (string name, long value)[] lines =
        [
            ("CORRECT DAUBS", 24 * GameSettings.score_ball),
            ("SPEED BONUS", 15 * GameSettings.score_speed),
            ("BINGO BONUS", 3 * GameSettings.score_bingo),
            ("PENALTIES", -3 * GameSettings.score_ball_fail),
            ("MISSED NUMBERS", -missed),
        ];
        // Penalties enter the list as negative values, so a plain sum gives the total. It is held
        // at 0 if the settings make the penalties outweigh the gains, while the lines above still
        // show their own negative amounts.
        var total = Math.Max(0, lines.Sum(l => l.value));
        var clip = new AnimationClip("Result", 4.4f);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = Ui.Panel("Line" + i, picture, new Vector2(0, 150 - i * 64f), new Vector2(700, 56), PanelBuilders.Pale, 28).transform;
            var name = Ui.Label("Title", line, lines[i].name, 30, PanelBuilders.Muted, new Vector2(-110, 0), new Vector2(440, 44), TextAnchor.MiddleLeft);
            name.bestFit = false;
            var value = Ui.Label("Value", line, N(lines[i].value), 34, lines[i].value < 0 ? Color.FromHex("#E53935") : Ink, new Vector2(160, 0), new Vector2(320, 44), TextAnchor.MiddleRight);
            value.bestFit = false;
            line.gameObject.SetActive(false);
            // The lines pop in from top to bottom at 0.3, 0.6, 0.9, 1.2 and 1.5. The total follows
            // at 2.0, so a sixth line would still come before it, at 1.8.
            clip.PopAt("Line" + i, 0.3f + i * 0.3f);
        }
        var totalBox = Ui.Rect("Total", picture, new Vector2(0, -232), new Vector2(700, 112));
        Ui.Image(Ui.Rect("Lip", totalBox, new Vector2(0, -8), new Vector2(700, 112)), UiExtra.Shade(PanelBuilders.Gold, 0.72f), Pictures.RoundedPanel(50));
        Ui.Image(Ui.Fill("Face", totalBox), PanelBuilders.Gold, Pictures.RoundedPanel(50));
        var caption = Ui.Label("Caption", totalBox, "TOTAL", 36, Color.white, new Vector2(-220, 0), new Vector2(200, 60));
        caption.bestFit = false;
        var totalValue = Ui.Label("Value", totalBox, N(total), 70, Color.white, new Vector2(110, 0), new Vector2(440, 90));
        totalValue.bestFit = false;
        totalValue.outlineColor = UiExtra.Shade(PanelBuilders.Gold, 0.55f);
        totalValue.outlineWidth = 3;
        totalBox.gameObject.SetActive(false);
        clip.PopAt("Total", 2.0f);
        HelpArt.Loop(picture.gameObject, clip);
    }

    private static void FairPicture(RectTransform stage)
    {
        var picture = Ui.Fill("Picture", stage);
        int[] balls = [51, 17, 64];
        // The card's numbers, the daubs and the balls are made once and given to both phones,
        // which is what makes the two screens match.
        var numbers = HelpArt.CardNumbers(9);
        var daubed = new HashSet<int> { 3, 7, 14, 18, 21 };
        var clip = new AnimationClip("Same", BingoGameManager.BallInterval);
        string[] players = ["PLAYER 1", "PLAYER 2"];
        for (var p = 0; p < 2; p++)
        {
            // Phones 330 wide at -235 and 235 leave a gap of 140 between them, enough for the
            // equals sign in its box of 120.
            var x = p == 0 ? -235f : 235f;
            var phone = Ui.Panel("Phone" + p, picture, new Vector2(x, -10), new Vector2(330, 520), Color.FromHex("#10302C"), 44).transform;
            Ui.Image(Ui.Fill("Screen", phone, 12), Color.FromHex("#2E8B6E"), Pictures.RoundedPanel(36));
            HelpArt.Tube(phone, new Vector2(0, 170), 290, balls, 74);
            HelpArt.Card(phone, new Vector2(0, -70), 50, numbers, n => daubed.Contains(n) ? HelpArt.CellLook.Daubed : HelpArt.CellLook.Plain);
            var label = Ui.Label("Player", picture, players[p], 34, Color.white, new Vector2(x, 280), new Vector2(320, 50));
            label.bestFit = false;
            // Both tubes are driven by the same clip with the same curve, so the new ball arrives
            // on the two phones at the same moment.
            clip.Track("Phone" + p + "/Tube/Ball0", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.25f, 1.12f, 0.4f, 1));
        }
        var same = Ui.Label("Equals", picture, "=", 140, Color.white, new Vector2(0, -10), new Vector2(120, 160));
        same.bestFit = false;
        same.shadowColor = new Color(0, 0, 0, 0.3f);
        HelpArt.Loop(picture.gameObject, clip);
    }
}
