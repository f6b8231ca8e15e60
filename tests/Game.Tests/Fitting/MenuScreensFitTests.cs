/*
 * Loads the menu on a headless host shaped to a given window and checks that its screens fit. Menu
 * sets the window before loading and lets two seconds pass; the tests then reach dialogs, help
 * pages or the connect scene through taps, calls and scene loads. They step frames before
 * measuring, and pass the roots to ScreenFit.Check and the backdrops to ScreenFit.Covers. One test
 * reads the arrangements' design boxes instead of the laid out screen. The second class repeats
 * the help check on the pages a round opens.
 */
using Engine;
using Game.Tests.Screen;
using Game.Tests.Shell;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>The main menu, its dialogs, the how-to-play pages and the connect screen on windows of every shape.</summary>
public sealed class MenuScreensFitTests
{
    /// <summary>
    /// The screen is created with load: false so that the window has its shape and notch before the
    /// scene is built. The caller owns the result and disposes it.
    /// </summary>
    private static MenuScreen Menu(int w, int h, bool notch)
    {
        var screen = new MenuScreen(load: false);
        ScreenFit.Shape(screen.host, w, h, notch);
        screen.LoadMenu();
        // the logo's balls have dropped in and the sign has landed
        screen.host.StepSeconds(2);
        return screen;
    }

    /// <summary>
    /// This goes through the current menu on each read, so it is usable only once Menu has loaded
    /// the scene.
    /// </summary>
    private static RectTransform MenuCanvas => MenuManager.Current!.transform;

    [Theory]
    [MemberData(nameof(ScreenFit.Windows), MemberType = typeof(ScreenFit))]
    public void TheMenuFitsAndItsBackdropCoversTheWindowAtItsOwnShape(int w, int h, bool notch)
    {
        using var screen = Menu(w, h, notch);
        ScreenFit.Check(MenuCanvas, $"menu {w}x{h}{(notch ? " notched" : "")}");

        var background = MenuCanvas.Find("Background")!;
        ScreenFit.Covers(background, w, h);
        var sprite = background.GetComponent<Image>()!.sprite!;
        var rect = ScreenFit.ScreenRect(background);
        // Covering alone would allow a stretched picture, so the drawn ratio is compared with the
        // sprite's own, to two decimals.
        Assert.Equal(sprite.rect.width / sprite.rect.height, rect.width / rect.height, 2);
    }

    /// <summary>
    /// The 4:3 window expects an arrangement of its own, while 1920x1080 and the much wider
    /// 2560x1080 share one.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, "portrait")]
    [InlineData(720, 1280, true, "portrait")]
    [InlineData(1920, 1080, false, "landscape")]
    [InlineData(2560, 1080, true, "landscape")]
    [InlineData(1024, 768, false, "landscape 4:3")]
    public void PortraitKeepsOneColumnAndLandscapePutsPlayBesideTheLogo(int w, int h, bool notch, string arrangement)
    {
        using var screen = Menu(w, h, notch);
        var layout = MenuCanvas.Find("SafeArea")!.GetComponent<UIAdaptiveLayout>()!;
        Assert.Equal(arrangement, layout.Current!.name);
        var logo = ScreenFit.ScreenRect(MenuCanvas.Find("SafeArea/Logo")!);
        var play = ScreenFit.ScreenRect(MenuCanvas.Find("SafeArea/PlayBlock")!);
        // Screen y grows upward, so "over" means the logo's yMin is at or above PLAY's yMax. One
        // pixel is allowed for rounding.
        if (w < h) Assert.True(logo.yMin >= play.yMax - 1, "in portrait the logo stands over PLAY");
        else Assert.True(logo.xMax <= play.xMin + 1, "in landscape the logo stands left of PLAY");
    }

    [Fact]
    public void EveryDialogsHeaderBandShowsOnlyALipUnderItsTitle()
    {
        using var screen = Menu(1080, 1920, false);
        var dialogs = MenuCanvas.Find("SafeArea/Dialogs")!;
        // The pause panel is built here under the same parent so that the walk below measures it
        // along with the menu's own dialogs.
        PanelBuilders.BuildPausePanel(dialogs, UiExtra.DialogClips());
        var windows = Tree(dialogs).Where(t => t.gameObject.name == "Window" && t.Find("Ribbon") != null).ToList();
        // Without this count, a renamed Window or Ribbon would leave the loop empty and the test
        // would pass having checked nothing.
        Assert.True(windows.Count >= 4, "the records, options, share and pause dialogs");
        foreach (var window in windows)
        {
            var ribbon = ScreenFit.ScreenRect(window.Find("Ribbon")!);
            var band = ScreenFit.ScreenRect(window.Find("Frame/Card/Header")!);
            // The ribbon counts as 136 design units high, which gives the drawn scale: a ribbon 68
            // pixels high means 0.5 pixels per unit. The lip can then be judged in units whatever
            // the window.
            var perUnit = ribbon.height / 136;
            Assert.True(ribbon.yMin - band.yMin <= (UiExtra.HeaderLip + 1) * perUnit,
                $"{window.parent!.gameObject.name}: the header band reaches {(ribbon.yMin - band.yMin) / perUnit:0} below the title, an empty band");
        }
    }

    /// <summary>
    /// Yields the transform itself, then its whole subtree depth first. It does not test for
    /// activity, so closed dialogs are included.
    /// </summary>
    private static IEnumerable<RectTransform> Tree(RectTransform t) => t.Children.SelectMany(Tree).Prepend(t);

    [Fact]
    public void NoTwoBlocksOfAnyArrangementShareRoomAndEachKeepsToItsDesign()
    {
        using var screen = Menu(1080, 1920, false);
        // Design boxes do not depend on the window, so one window is enough. These two layouts are
        // fetched before the scene changes, because MenuCanvas needs the menu to be current; the
        // held references are read afterwards.
        var layouts = new List<(string screen, UIAdaptiveLayout layout)>
        {
            ("menu", MenuCanvas.Find("SafeArea")!.GetComponent<UIAdaptiveLayout>()!),
            ("help", HelpCanvas.Instance!.transform.Find("SafeArea")!.GetComponent<UIAdaptiveLayout>()!),
        };
        SceneManager.LoadScene(ConnectMenu.SceneName);
        screen.host.Step(2);
        layouts.Add(("connect", EngineObject.FindObjectOfType<ConnectMenu>()!.transform.Find("SafeArea")!.GetComponent<UIAdaptiveLayout>()!));
        foreach (var (name, layout) in layouts)
            foreach (var a in layout.arrangements)
            {
                // the notice pops over the top of the menu for a moment and takes no taps
                var places = a.placements.Where(p => p.target!.gameObject.name != "NotifyBlock").ToList();
                // Boxes are in the arrangement's own units, so the design's area starts at zero
                // and has the arrangement's size, not the window's.
                var area = new Rect(0, 0, a.size.x, a.size.y);
                for (var i = 0; i < places.Count; i++)
                {
                    Assert.True(ScreenFit.Inside(places[i].box, area), $"{name} {a.name}: {places[i].target!.gameObject.name} {places[i].box} leaves the design {area}");
                    for (var j = i + 1; j < places.Count; j++)
                        Assert.False(ScreenFit.Overlap(places[i].box, places[j].box),
                            $"{name} {a.name}: {places[i].target!.gameObject.name} {places[i].box} shares room with {places[j].target!.gameObject.name} {places[j].box}");
                }
            }
    }

    [Theory]
    [InlineData(720, 1280, true, "record")]
    [InlineData(1280, 720, true, "options")]
    [InlineData(2560, 1080, false, "share")]
    [InlineData(1024, 768, true, "record")]
    [InlineData(1920, 1080, true, "share")]
    [InlineData(1080, 1920, false, "options")]
    [InlineData(720, 1280, true, "quit")]
    [InlineData(2560, 1080, true, "quit")]
    public void EveryDialogFitsTheSafeAreaWhileItsDimmingCoversTheWindow(int w, int h, bool notch, string key)
    {
        using var screen = Menu(w, h, notch);
        // The quit dialog is opened by releasing Escape, the others by their menu buttons; a key
        // that is neither record nor options taps ShareButton.
        if (key == QuitPanel.Key) screen.host.KeyUp(KeyCode.Escape);
        else screen.Tap(key switch { "record" => "RecordsButton", "options" => "OptionsButton", _ => "ShareButton" });
        screen.Settle();
        // The dialog is looked up by key in the group, so a key that is not registered throws here
        // rather than passing unnoticed.
        var dialog = screen.Group.items.First(i => i.key == key).dialog!.transform;
        Assert.True(dialog.gameObject.activeInHierarchy, key + " did not open");
        ScreenFit.Check(dialog, $"{key} {w}x{h}");
        // The dialog's contents are checked for fit, but its backdrop is held to the full window,
        // notch included.
        ScreenFit.Covers(dialog.Find("Backdrop")!, w, h);
    }

    [Fact]
    public void TheMenuFollowsTheWindowWhenItTurnsFromPortraitToLandscape()
    {
        // One live menu goes through both turns without a reload, and each turn gets a single
        // frame to lay itself out again.
        using var screen = Menu(1080, 1920, false);
        ScreenFit.Shape(screen.host, 1920, 1080, true);
        screen.host.Step();
        ScreenFit.Check(MenuCanvas, "menu turned to 1920x1080");
        ScreenFit.Shape(screen.host, 720, 1280, true);
        screen.host.Step();
        ScreenFit.Check(MenuCanvas, "menu turned back to 720x1280");
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Windows), MemberType = typeof(ScreenFit))]
    public void TheHowToPlayPagesFit(int w, int h, bool notch)
    {
        using var screen = Menu(w, h, notch);
        Assert.True(HelpScreen.Open());
        screen.host.StepSeconds(1.5f);
        var help = HelpCanvas.Instance!;
        // the second page shows the back button too
        screen.host.Tap(help.transform.Find(HelpScreen.NextPath)!.gameObject);
        screen.host.Tap(help.transform.Find(HelpScreen.NextPath)!.gameObject);
        screen.host.StepSeconds(0.5f);
        // This proves the taps turned the page; otherwise the check below would measure the first
        // page, without its back button.
        Assert.True(help.transform.Find(HelpScreen.PrevPath)!.gameObject.activeInHierarchy);
        ScreenFit.Check(help.transform, $"help {w}x{h}{(notch ? " notched" : "")}");
        ScreenFit.Covers(help.transform.Find("Backdrop")!, w, h);
    }

    [Theory]
    [MemberData(nameof(ScreenFit.Windows), MemberType = typeof(ScreenFit))]
    public void TheConnectScreenFits(int w, int h, bool notch)
    {
        using var screen = Menu(w, h, notch);
        // The scene loads on the same host, so the window and notch set by Menu still hold. Two
        // frames run before the canvas is looked up.
        SceneManager.LoadScene(ConnectMenu.SceneName);
        screen.host.Step(2);
        var canvas = EngineObject.FindObjectOfType<ConnectMenu>()!.transform;
        ScreenFit.Check(canvas, $"connect {w}x{h}{(notch ? " notched" : "")}");
        ScreenFit.Covers(canvas.Find("Background")!, w, h);
        // the waiting line and the tip keep off the emblem
        var emblem = ScreenFit.ScreenRect(canvas.Find("SafeArea/EmblemBlock")!);
        foreach (var name in new[] { "Spinner", "ConnectingBlock", "Tip" })
            Assert.False(ScreenFit.Overlap(emblem, ScreenFit.ScreenRect(canvas.Find("SafeArea/" + name)!)), name + " runs into the emblem");
    }
}

/// <summary>The how-to-play pages that the round opens, on the round's canvas.</summary>
public sealed class RoundHelpFitTests
{
    [Theory]
    [InlineData(720, 1280, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, false)]
    [InlineData(1024, 768, true)]
    public void TheRoundsHowToPlayPagesFit(int w, int h, bool notch)
    {
        // The round is built first and the window shaped afterwards, the reverse of Menu, so the
        // help has to fit a window that changed after the round was made.
        using var r = new Game.Tests.Round.RoundFixture(7, showTutorial: true);
        ScreenFit.Shape(r.Host, w, h, notch);
        // The pattern also fails while Instance is null, so waiting is fine before the canvas
        // exists. The limit of 600 turns a help page that never shows into a failed assert instead
        // of an endless loop.
        Assert.True(r.StepUntil(() => HelpCanvas.Instance is { visible: true }, 600));
        r.Host.StepSeconds(1);
        var help = HelpCanvas.Instance!.transform;
        ScreenFit.Check(help, $"round help {w}x{h}{(notch ? " notched" : "")}");
        ScreenFit.Covers(help.Find("Backdrop")!, w, h);
    }
}
