using Engine;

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
        var themed = backdrop.gameObject.AddComponent<HelpBackdrop>();
        themed.image = backdrop;
        themed.fallback = fallback;

        var ribbon = UiExtra.Ribbon(root, "HOW TO PLAY", PanelBuilders.Purple, new Vector2(0, -118), new Vector2(560, 130));
        ribbon.anchorMin = ribbon.anchorMax = new Vector2(0.5f, 1);

        var pagesRoot = Ui.Rect("Pages", root, new Vector2(0, -222), new Vector2(HelpPages.PageWidth, HelpPages.PageHeight), new Vector2(0.5f, 1));
        pagesRoot.pivot = new Vector2(0.5f, 1);
        var pages = HelpPages.Build(pagesRoot);

        var tutorial = root.gameObject.AddComponent<TutorialManager>();
        tutorial.popups = pages;
        var help = root.gameObject.AddComponent<HelpCanvas>();
        help.tutorialManager = tutorial;
        help.canvasGroup = group;
        help.activateObjects = behind;

        var controls = root.gameObject.AddComponent<TutorialControls>();
        controls.tutorial = tutorial;
        var bottom = new Vector2(0.5f, 0);
        var next = UiExtra.BigButton(root, NextButton, "NEXT", PanelBuilders.Green, new Vector2(110, 145), new Vector2(600, 150), help.NextTutorialPage,
            UiExtra.Icon(UiExtra.IconKind.Play));
        next.transform.anchorMin = next.transform.anchorMax = bottom;
        controls.next = next;
        controls.nextLabel = next.transform.Find("Label")!.GetComponent<Text>();
        var back = UiExtra.RoundButton(root, PrevButton, UiExtra.Icon(UiExtra.IconKind.Play), PanelBuilders.Blue, new Vector2(-385, 145), 140, help.PrevTutorialPage);
        back.transform.anchorMin = back.transform.anchorMax = bottom;
        // the play arrow turned round points back
        back.transform.Find("Icon")!.localScale = new Vector3(-1, 1, 1);
        controls.back = back;
        var skip = UiExtra.BigButton(root, SkipButton, "SKIP", PanelBuilders.Muted, new Vector2(-108, -118), new Vector2(176, 90), help.SkipTutorial, fontSize: 42);
        skip.transform.anchorMin = skip.transform.anchorMax = Vector2.one;
        controls.skip = skip;

        var dots = Ui.Rect("Dots", root, new Vector2(0, 282), new Vector2(pages.Length * 44, 40), bottom);
        controls.dots = new Image?[pages.Length];
        for (var i = 0; i < pages.Length; i++)
            controls.dots[i] = Ui.Image(Ui.Rect("Dot" + i, dots, new Vector2((i - (pages.Length - 1) / 2f) * 44, 0), new Vector2(24, 24)), Color.white, Pictures.Disc(64));
        return help;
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
    /// The round's scene: the notice panels on its canvas, and the help screen that the round opens before
    /// its first round and the pause dialog opens on "how to play".
    /// </summary>
    public static HelpCanvas BuildForRound(RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        PanelBuilders.BuildInfoPanel(canvas);
        var behind = canvas.Find("Background")?.gameObject;
        var help = behind != null ? Build(canvas, behind) : Build(canvas);
        // beside the overlay, not on it: the overlay is switched off while it is closed
        var link = new GameObject("RoundHelpLink", canvas).AddComponent<RoundHelpLink>();
        link.help = help;
        PanelBuilders.BuildNotifyPanel(canvas);
        return help;
    }
}
