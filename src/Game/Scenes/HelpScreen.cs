using Engine;
using Tavrin.Game.UI;

/// <summary>
/// The how-to-play screen as a scene holds it: the overlay with its pages, its buttons and page dots.
/// Any scene builds it onto its canvas with <see cref="Build"/>; <see cref="Open"/> shows it and marks the
/// tutorial watched when it closes. The round's scene adds it with <see cref="BuildForRound"/>.
/// </summary>
public static class HelpScreen
{
    public const string ObjectName = "HelpCanvas";
    public const string NextButton = "TutorialNext";
    public const string PrevButton = "TutorialPrev";
    public const string SkipButton = "TutorialSkip";
    /// <summary>Where the buttons sit under the overlay, for players and tests that look them up.</summary>
    public const string NextPath = "SafeArea/NextBlock/" + NextButton, PrevPath = "SafeArea/BackBlock/" + PrevButton, SkipPath = "SafeArea/SkipBlock/" + SkipButton;

    /// <summary>
    /// Builds the overlay as the last child of the canvas, so it covers everything built before it; it starts
    /// hidden. <paramref name="behind"/> are objects it may switch off while it covers them.
    /// </summary>
    public static HelpCanvas Build(RectTransform canvas, params GameObject[] behind)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Ui.Fill(ObjectName, canvas);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;

        var fallback = Pictures.Gradient(Color.FromHex("#134E5E"), Color.FromHex("#71B280"));
        var backdrop = Ui.Image(Ui.Fill("Backdrop", root), Color.white, fallback, raycast: true);
        // the theme's picture covers the whole window at its own shape
        backdrop.gameObject.AddComponent<UIAspectCover>();
        var themed = backdrop.gameObject.AddComponent<HelpBackdrop>();
        themed.image = backdrop;
        themed.fallback = fallback;

        // everything else keeps to the safe area
        var safe = Ui.Fill("SafeArea", root);
        safe.gameObject.AddComponent<UIRectTransformSafeArea2>();
        var blocks = new HelpBlocks();

        var ribbon = UiExtra.Ribbon(safe, "HOW TO PLAY", PanelBuilders.Purple, Vector2.zero, new Vector2(560, 130));
        blocks.Ribbon = ribbon;

        var pagesRoot = Ui.Rect("Pages", safe, Vector2.zero, new Vector2(HelpPages.PageWidth, HelpPages.PageHeight));
        blocks.Pages = pagesRoot;
        var pages = HelpPages.Build(pagesRoot);

        var tutorial = root.gameObject.AddComponent<TutorialManager>();
        tutorial.popups = pages;
        var help = root.gameObject.AddComponent<HelpCanvas>();
        help.tutorialManager = tutorial;
        help.canvasGroup = group;
        help.activateObjects = behind;

        // buttons shrink when pressed: each sits in a still block that the layout places
        var controls = root.gameObject.AddComponent<TutorialControls>();
        controls.tutorial = tutorial;
        blocks.Next = Ui.Rect("NextBlock", safe, Vector2.zero, NextSize + new Vector2(0, 20));
        var next = UiExtra.BigButton(blocks.Next, NextButton, "NEXT", PanelBuilders.Green, new Vector2(0, 6), NextSize, help.NextTutorialPage,
            UiExtra.Icon(UiExtra.IconKind.Play));
        controls.next = next;
        controls.nextLabel = next.transform.Find("Label")!.GetComponent<Text>();
        blocks.Back = Ui.Rect("BackBlock", safe, Vector2.zero, new Vector2(BackSize, BackSize + 20));
        var back = UiExtra.RoundButton(blocks.Back, PrevButton, UiExtra.Icon(UiExtra.IconKind.Play), PanelBuilders.Blue, new Vector2(0, 6), BackSize, help.PrevTutorialPage);
        // the play arrow turned round points back
        back.transform.Find("Icon")!.localScale = new Vector3(-1, 1, 1);
        controls.back = back;
        blocks.Skip = Ui.Rect("SkipBlock", safe, Vector2.zero, SkipSize + new Vector2(0, 20));
        var skip = UiExtra.BigButton(blocks.Skip, SkipButton, "SKIP", PanelBuilders.Muted, new Vector2(0, 6), SkipSize, help.SkipTutorial, fontSize: 42);
        controls.skip = skip;

        var dots = Ui.Rect("Dots", safe, Vector2.zero, new Vector2(pages.Length * 44, 40));
        blocks.Dots = dots;
        controls.dots = new Image?[pages.Length];
        for (var i = 0; i < pages.Length; i++)
            controls.dots[i] = Ui.Image(Ui.Rect("Dot" + i, dots, new Vector2((i - (pages.Length - 1) / 2f) * 44, 0), new Vector2(24, 24)), Color.white, Pictures.Disc(64));
        Arrange(safe, blocks);
        return help;
    }

    private static readonly Vector2 NextSize = new(600, 150), SkipSize = new(176, 90);
    private const float BackSize = 140;

    private sealed class HelpBlocks
    {
        public RectTransform? Ribbon, Pages, Next, Back, Skip, Dots;
    }

    /// <summary>
    /// Portrait: the title over the page, the dots and the buttons below it, as designed. Landscape: the page in
    /// the middle, larger, with back on its left, next on its right, and the dots under it.
    /// </summary>
    private static void Arrange(RectTransform safe, HelpBlocks b)
    {
        var layout = safe.gameObject.AddComponent<UIAdaptiveLayout>();
        var pageBox = new Vector2(HelpPages.PageWidth, HelpPages.PageHeight);
        var p = layout.Add(RoundLayout.Portrait, Ui.Design);
        p.PlaceFromTop(b.Ribbon!, 0, 118, new Vector2(560, 150)).Stick(0, 1);
        p.PlaceFromTop(b.Skip!, 432, 118, SkipSize + new Vector2(0, 20)).Stick(0, 1);
        p.PlaceFromTop(b.Pages!, 0, 222 + pageBox.y / 2, pageBox).Stick(0, 0.5f);
        p.PlaceFromTop(b.Dots!, 0, 1638, b.Dots!.sizeDelta).Stick(0, -1);
        p.PlaceFromTop(b.Back!, -385, 1775, new Vector2(BackSize, BackSize + 20)).Stick(0, -1);
        p.PlaceFromTop(b.Next!, 110, 1775, NextSize + new Vector2(0, 20)).Stick(0, -1);
        foreach (var (name, size, k, side) in new[] { (RoundLayout.Landscape, RoundLayout.LandscapeSize, 1.2f, 1.0f), (RoundLayout.SquareLandscape, RoundLayout.SquareLandscapeSize, 1.12f, 0.8f) })
        {
            var a = layout.Add(name, size);
            var page = pageBox * k;
            var pageTop = 200f;
            var half = size.x / 2;
            a.PlaceFromTop(b.Ribbon!, 0, 100, new Vector2(560, 150) * k).Stick(0, 1);
            // skip is small in the design: on a wide screen it gets a size up, to stay easy to hit
            a.PlaceFromTop(b.Skip!, half - 40 - SkipSize.x * k * 0.7f, 100, (SkipSize + new Vector2(0, 20)) * k * 1.4f).Stick(1, 1);
            a.PlaceFromTop(b.Pages!, 0, pageTop + page.y / 2, page);
            a.PlaceFromTop(b.Dots!, 0, pageTop + page.y + 40, b.Dots!.sizeDelta * k).Stick(0, -1);
            // back and next either side of the page, level with its middle
            var gap = (half - page.x / 2) * side;
            a.PlaceFromTop(b.Back!, -page.x / 2 - gap / 2, pageTop + page.y / 2, new Vector2(BackSize, BackSize + 20) * k * 1.3f).Stick(-0.5f, 0);
            a.PlaceFromTop(b.Next!, page.x / 2 + gap / 2, pageTop + page.y / 2, new Vector2(MathF.Min(NextSize.x * k, gap - 80), (NextSize.y + 20) * k)).Stick(0.5f, 0);
        }
    }

    /// <summary>Shows the scene's help screen; when it has closed, the tutorial counts as watched and the action runs.</summary>
    public static bool Open(Action? then = null)
    {
        var help = HelpCanvas.Instance;
        if (help == null)
        {
            Debug.Log("HelpScreen.Open() - no help screen in this scene");
            return false;
        }
        help.Show(() =>
        {
            GameSettings.HowToPlayWatched();
            then?.Invoke();
        });
        return true;
    }

    /// <summary>
    /// The round's scene: the help screen that the round opens before its first round and the pause dialog
    /// opens on "how to play". The round's notices are its own notice areas, so it has no notify panel.
    /// </summary>
    public static HelpCanvas BuildForRound(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var behind = canvas.Find("Background")?.gameObject;
        var help = behind != null ? Build(canvas, behind) : Build(canvas);
        // beside the overlay, not on it: the overlay is switched off while it is closed
        var link = new GameObject("RoundHelpLink", canvas).AddComponent<RoundHelpLink>();
        link.help = help;
        return help;
    }
}
