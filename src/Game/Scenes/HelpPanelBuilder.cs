/*
 * Builds the whole dialog in code: Build makes the window, fills three sibling pages inside a
 * masked viewport, and then connects scroller, page marks and button to one HelpPanel. Swiping
 * reports through onPageChanged to the panel's PageChange, while the button calls its NextPage, so
 * the panel is where both ways of turning meet. The page methods only place static content, and
 * their texts and scores are read once, when Build runs. Positions are offsets from the centre of
 * the parent, with y growing upwards.
 */
using Engine;

/// <summary>
/// The quick-rules dialog: three pages the finger swipes through (points, items, tips), a page mark and a
/// NEXT/CLOSE button. Add it to a dialog group before the group starts, under <see cref="Key"/>, and open it
/// by that key like the other dialogs: <c>group.items.Add(new UIDialogItem(HelpPanelBuilder.Key, HelpPanelBuilder.Build(root, clips)))</c>.
/// On a fitted canvas give it a <see cref="Ui.Stage"/> in the safe area: the window keeps to it, the dimming covers the window.
/// </summary>
public static class HelpPanelBuilder
{
    public const string Key = "help";
    private static readonly Vector2 WindowSize = new(920, 1340);
    /// <summary>
    /// The page methods measure from this size: the top edge of a page is y = 450 and the bottom
    /// -450. Rows take the width less 40, so 800. Changing the height moves headings and rows with
    /// the top edge, but not their spacing, so check that the last row still fits above the bottom.
    /// </summary>
    private static readonly Vector2 ViewSize = new(840, 900);

    public static HelpPanel Build(RectTransform parent, AnimatorController? clips = null)
    {
        var root = Ui.Fill("HelpPanel", parent);
        var panel = root.gameObject.AddComponent<HelpPanel>();
        UiExtra.AddAnimator(root.gameObject, clips ?? UiExtra.DialogClips());
        UiExtra.Backdrop(root);
        var (window, _, _) = UiExtra.Window(root, WindowSize, new Vector2(0, 10), "QUICK RULES", PanelBuilders.Teal);

        var viewport = Ui.Rect("Viewport", window, new Vector2(0, 55), ViewSize);
        // clear, but it takes the finger, so a drag anywhere on the pages turns them
        Ui.Image(viewport, Color.clear, raycast: true);
        // Clips the pages to the viewport, so content past its edges is cut off rather than drawn
        // over the window.
        viewport.gameObject.AddComponent<RectMask2D>();
        // The pages are created in reading order and given no offsets here; all three start out
        // filling the same area.
        var content = Ui.Fill("Content", viewport);
        PointsPage(Ui.Fill("Points", content));
        ItemsPage(Ui.Fill("Items", content));
        TipsPage(Ui.Fill("Tips", content));
        var scroller = viewport.gameObject.AddComponent<PagedScrollView>();
        scroller.content = content;
        scroller.onPageChanged.AddListener(panel.PageChange);
        panel.horizontal = scroller;

        var marks = Ui.Rect("PageMarks", window, new Vector2(0, -432), new Vector2(300, 40));
        marks.gameObject.AddComponent<PageMarkRow>();
        var mark = Ui.Image(Ui.Rect("Mark", marks, Vector2.zero, new Vector2(34, 34)), PanelBuilders.Teal, Pictures.Disc(64));
        // Starts at 1 because the coloured mark already stands for one page: three pages give one
        // mark and two dots. It counts the content's children, so the pages must be added before
        // this loop, and any extra child of the content would add a dot.
        for (var i = 1; i < content.childCount; i++)
            Ui.Image(Ui.Rect("Dot" + i, marks, Vector2.zero, new Vector2(22, 22)), Color.FromHex("#D5CDE3"), Pictures.Disc(64));
        panel.pageMark = mark.transform;

        var next = UiExtra.BigButton(window, "Next", HelpPanel.NextText, PanelBuilders.Green, new Vector2(0, -548), new Vector2(480, 140), panel.NextPage,
            UiExtra.Icon(UiExtra.IconKind.Play));
        // Looks the label up by the child name "Label"; if the button's child were named
        // otherwise, this would throw while the dialog is being built.
        panel.buttonText = next.transform.Find("Label")!.GetComponent<Text>();

        // Comes last so that the sign is drawn over the page marks, which share its centre.
        SwipeSign(window);
        return panel;
    }

    /// <summary>
    /// Sits at y = 390 and is 80 high, so it ends at 350, above the first row of each page. With
    /// bestFit off the text stays at size 56, so a long title would not shrink to fit.
    /// </summary>
    private static void Heading(RectTransform page, string text, Color color)
    {
        var label = Ui.Label("Heading", page, text, 56, UiExtra.Shade(color, 0.75f), new Vector2(0, ViewSize.y / 2 - 60), new Vector2(ViewSize.x - 40, 80));
        label.bestFit = false;
    }

    private static void PointsPage(RectTransform page)
    {
        Heading(page, "POINTS", PanelBuilders.Green);
        (string what, string points, bool good)[] rows =
        [
            ("CORRECT DAUB", "+" + Text.FormatNumber(GameSettings.score_ball), true),
            ("SPEED BONUS", "UP TO +" + Text.FormatNumber(GameSettings.score_speed), true),
            ("NEW LINE", "+" + Text.FormatNumber(GameSettings.score_bingo), true),
            ("SUPER BINGO", "+" + Text.FormatNumber(GameSettings.score_super), true),
            ("WRONG DAUB", "-" + Text.FormatNumber(GameSettings.score_ball_fail), false),
            ("WRONG CLAIM", "-" + Text.FormatNumber(GameSettings.score_bingo_fail), false),
            ("MISSED NUMBER", "-" + Text.FormatNumber(GameSettings.score_mark_fail), false),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 88 high at a pitch of 100, leaving gaps of 12. The seven centres run from
            // 285 down to -315; an eighth at -415 would reach -459 and be clipped at -450.
            var y = ViewSize.y / 2 - 165 - i * 100f;
            var row = Ui.Panel("Row" + i, page, new Vector2(0, y), new Vector2(ViewSize.x - 40, 88), PanelBuilders.Pale, 44).transform;
            var icon = rows[i].good ? UiExtra.IconKind.Check : UiExtra.IconKind.Cross;
            UiExtra.IconDisc(row, "Icon", UiExtra.Icon(icon), rows[i].good ? PanelBuilders.Green : PanelBuilders.Red, new Vector2(-(ViewSize.x - 40) / 2 + 52, 0), 64);
            // This box spans x -280 to 160 and the points box 120 to 380. They overlap by 40, and
            // opposite alignment is what keeps the texts apart.
            var what = Ui.Label("What", row, rows[i].what, 38, Palette.Ink, new Vector2(-60, 0), new Vector2(440, 60), TextAnchor.MiddleLeft);
            what.bestFit = false;
            var points = Ui.Label("Points", row, rows[i].points, 40, rows[i].good ? Color.FromHex("#2E7D32") : Color.FromHex("#E53935"),
                new Vector2(250, 0), new Vector2(260, 60), TextAnchor.MiddleRight);
            points.resizeTextMinSize = 28;
        }
    }

    private static void ItemsPage(RectTransform page)
    {
        Heading(page, "ITEMS", PanelBuilders.Orange);
        (Sprite picture, string? mark, string name)[] items =
        [
            (ItemPictures.Car(), null, "DOUBLE\nSPEED"),
            (ItemPictures.Coin(), "x2", "DOUBLE\nSCORE"),
            (ItemPictures.TimePlus(), null, "EXTRA\nTIME"),
            (ItemPictures.Anchor(), null, "ANCHOR"),
            (ItemPictures.Hammer(), null, "HAMMER"),
            (ItemPictures.Fox(), null, "FOX"),
            (ItemPictures.TwoBalls(), "?", "TRUE OR\nFALSE"),
            (ItemPictures.CrystalBall(), null, "PROPHECY"),
            (ItemPictures.Lightning(), null, "FLASH"),
            (ItemPictures.TreasureChest(), null, "CHEST"),
            (ItemPictures.Wheel(), null, "FORTUNE\nWHEEL"),
        ];
        for (var i = 0; i < items.Length; i++)
        {
            int row = i / 4, col = i % 4;
            // Centres a short last row. Eleven items leave 3 for row 2, at x -200, 0 and 200,
            // while full rows use -300, -100, 100 and 300. The sum holds for 8 to 12 items; other
            // counts need a new rule for the row length.
            var inRow = row < 2 ? 4 : items.Length - 8;
            var x = (col - (inRow - 1) / 2f) * 200;
            var y = ViewSize.y / 2 - 220 - row * 245f;
            HelpArt.Item(page, items[i].picture, new Vector2(x, y), 118, items[i].mark, glow: false, name: "Item" + i);
            var name = Ui.Label("Name" + i, page, items[i].name, 28, Palette.Ink, new Vector2(x, y - 100), new Vector2(196, 76));
            name.resizeTextMinSize = 20;
        }
    }

    private static void TipsPage(RectTransform page)
    {
        Heading(page, "TIPS", PanelBuilders.Purple);
        string[] tips =
        [
            "Daub the newest ball first: only its number gives a speed bonus.",
            "Tap BINGO! as soon as a line is complete, and only then.",
            "Keep an eye on every card's tab after each ball.",
            "Use items early: a full tube stops filling the power meter.",
        ];
        for (var i = 0; i < tips.Length; i++)
        {
            // Four rows of 150 at a pitch of 168 have centres from 250 down to -254. A fifth at
            // -422 would reach -497, below the page's edge.
            var y = ViewSize.y / 2 - 200 - i * 168f;
            var row = Ui.Panel("Tip" + i, page, new Vector2(0, y), new Vector2(ViewSize.x - 40, 150), PanelBuilders.Pale, 44).transform;
            UiExtra.IconDisc(row, "Mark", UiExtra.Icon(UiExtra.IconKind.Check), PanelBuilders.Purple, new Vector2(-(ViewSize.x - 40) / 2 + 62, 0), 84);
            var text = Ui.Label("Text", row, tips[i], 36, Palette.Ink, new Vector2(50, 0), new Vector2(ViewSize.x - 200, 130), TextAnchor.MiddleLeft, bold: false);
            text.wrap = true;
            text.resizeTextMinSize = 26;
        }
    }

    /// <summary>A hint over the first page that the pages swipe; it slides, fades and goes, or goes when tapped.</summary>
    private static void SwipeSign(RectTransform window)
    {
        // Spans y -480 to -384 in the window, so it mostly covers the page marks and only touches
        // the bottom of the viewport, which ends at -395.
        var sign = Ui.Panel("SwipeSign", window, new Vector2(0, -432), new Vector2(380, 96), new Color(0.08f, 0.04f, 0.16f, 0.78f), 48).transform;
        sign.GetComponent<Image>()!.raycastTarget = true;
        // Lets the clip fade the plate, arrows and label together through one alpha.
        sign.gameObject.AddComponent<CanvasGroup>();
        var left = Ui.Image(Ui.Rect("Left", sign, new Vector2(-140, 0), new Vector2(40, 40)), Color.white, UiExtra.Icon(UiExtra.IconKind.Play));
        left.transform.localScale = new Vector3(-1, 1, 1);
        Ui.Image(Ui.Rect("Right", sign, new Vector2(140, 0), new Vector2(40, 40)), Color.white, UiExtra.Icon(UiExtra.IconKind.Play));
        var label = Ui.FillLabel(sign, "SWIPE", 44, Color.white);
        label.bestFit = false;
        var helpSign = sign.gameObject.AddComponent<HelpSign>();
        sign.gameObject.AddComponent<Button>().onClick.AddListener(helpSign.DisableWindow);
        // Invisible until 0.4 s, full from 0.7 to 3.1, gone at 3.6, when DisableWindow is called
        // just as a tap would. The arrows nudge outwards by 20 twice between 1.2 and 2.8 s. Tracks
        // find them by the names "Left" and "Right", and the curves begin at their built positions
        // of -140 and 140, so change these together.
        var clip = new AnimationClip("SwipeHint", 3.6f)
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.4f, 0, 0.7f, 1, 3.1f, 1, 3.6f, 0))
            .Track("Left", AnimatedProperty.PositionX, AnimationCurve.Smooth(0, -140, 1.2f, -140, 1.6f, -160, 2.0f, -140, 2.4f, -160, 2.8f, -140))
            .Track("Right", AnimatedProperty.PositionX, AnimationCurve.Smooth(0, 140, 1.2f, 140, 1.6f, 160, 2.0f, 140, 2.4f, 160, 2.8f, 140))
            .EndsWith(nameof(HelpSign.DisableWindow));
        UiExtra.AddAnimator(sign.gameObject, new AnimatorController().Add(clip), clip.name).restartOnEnable = true;
    }
}
