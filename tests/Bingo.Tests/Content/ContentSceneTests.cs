using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.News;
using Tavrin.Game.Utility;

namespace Bingo.Tests.Content;

/// <summary>The news and more-games scenes and the menu's content pieces, headless, against our server.</summary>
public sealed class ContentSceneTests
{
    /// <summary>
    /// Filled by the scene builder in Start, so the fields stay null until menuScene has loaded.
    /// loads counts how often it was built.
    /// </summary>
    private sealed class Menu
    {
        public NewsNotify? news;
        public CrossPromoButton? promo;
        public CrossPromoPanel? advert;
        public int loads;
    }

    /// <summary>
    /// Builds the game, the link recorder and the menu scene, and only then starts the services.
    /// The caller must dispose the game.
    /// </summary>
    private static (GameRun game, Menu menu, List<string> opened) Start(ContentTestbed bed, string address)
    {
        var game = new GameRun(bed);
        var opened = new List<string>();
        // Returning true reports the link as opened, so no browser starts and the test can read
        // the address.
        Application.UrlOpener = url => { opened.Add(url); return true; };
        var menu = new Menu();
        // the real menu is built elsewhere; this one places the content pieces as it will
        SceneManager.Register("menuScene", _ =>
        {
            menu.loads++;
            var canvas = Ui.Canvas("MenuCanvas").transform;
            menu.news = MenuContent.AddNewsButton(canvas, new Vector2(-400, 800));
            menu.promo = MenuContent.AddPromoButton(canvas, new Vector2(0, -700));
            menu.advert = MenuContent.AddPromoAdvert(canvas, delay: 0.5f);
        });
        ContentServices.Start(address);
        return (game, menu, opened);
    }

    /// <summary>
    /// True once the configuration has answered, the settings are no longer being fetched and the
    /// manager knows its game ids. It says nothing about the games' own data, which loads later.
    /// </summary>
    private static bool Loaded(GameRun game) =>
        GameConfiguration.LastResponse != null && !RemoteSettings.IsFetching && PromotionManager.Instance is { HasGameIds: true };

    [Fact]
    public async Task TheMenuPiecesShowTheNewsCountAndTheGamesAndOpenTheirPages()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        var (game, menu, opened) = Start(bed, address);
        // Despite its name this is a real variable: it disposes the game at the end of the test,
        // before the testbed declared above it.
        using var _ = game;
        Assert.True(game.Settle(() => Loaded(game)));
        SceneManager.LoadScene("menuScene");
        // Long enough to pass the advert's delay of 0.5 seconds.
        game.Host.StepSeconds(1.2f);

        Assert.True(menu.news!.notifyIcon!.activeSelf);
        Assert.Equal("4", menu.news.textCount!.text);
        Assert.Equal("Solitaire Sunrise", menu.promo!.GameName);
        // The first of five games; tapping Next below moves on to the second.
        Assert.Equal("1/5", menu.promo.textCounter!.text);
        // the advert of Word Tide is due on the first visit
        Assert.True(menu.advert!.IsActive);
        Assert.Equal("PLAY FREE", menu.advert.textButton!.text);
        // the advert names its game at once, and shows its icon and tagline once they have come
        Assert.Equal("Word Tide", menu.advert.textName!.text);
        Assert.True(game.Settle(() => PromotionManager.Instance!.promotions.Values.Any(p => p.StoreId == "word-tide" && p.HasData)));
        // One more frame lets the advert pick up the data that has just arrived.
        game.Host.Step();
        var wordTide = PromotionManager.Instance!.promotions.Values.Single(p => p.StoreId == "word-tide");
        Assert.Same(wordTide, menu.advert.shownGame);
        Assert.Same(wordTide.Sprite, menu.advert.image!.sprite);
        Assert.Equal("Swipe letters and ride the wave of words", menu.advert.textTagline!.text);
        menu.advert.DownloadGame();
        Assert.Equal(address + "game/word-tide", opened.Single());
        // Gives the advert time to close after its link was opened.
        game.Host.StepSeconds(0.5f);
        Assert.False(menu.advert.IsActive);

        game.Host.Tap(menu.promo.transform.Find("Face")!.gameObject);
        // Last, not Single, because the advert's link is already in the list.
        Assert.Equal(address + "game/solitaire-sunrise", opened.Last());
        game.Host.Tap(menu.promo.transform.Find("Next")!.gameObject);
        Assert.Equal("Word Tide", menu.promo.GameName);

        game.Host.Tap(menu.news.gameObject);
        game.Host.Step(2);
        Assert.Equal(NewsService.SceneName, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public async Task TheNewsSceneListsTheItemsNewestFirstAndComesBack()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        var (game, menu, opened) = Start(bed, address);
        using var _ = game;
        Assert.True(game.Settle(() => Loaded(game)));
        // The argument names the scene to return to, which Escape uses at the end.
        NewsService.ShowNews("menuScene");
        game.Host.Step(3);

        var panels = EngineObject.FindObjectsOfType<NewsPanel>();
        Assert.Equal(["Holiday Cup weekend", "Winter holiday look", "New from Tavrin: Solitaire Sunrise", "Three tips for speed bonuses"], panels.Select(p => p.Title));
        Assert.Equal("22 Dec 2026", panels[0].Date);
        Assert.All(panels, p => Assert.True(p.IsNew));
        // Showing the list clears the count of new items, yet the panels keep their mark for this
        // visit.
        Assert.Equal(0, NewsService.NewNewsCount);
        // only the Arena links: the Google Play one is not for this copy
        var buttons = panels[2].buttons!.Children.Select(c => c.GetComponent<NewsButton>()!).ToArray();
        Assert.Equal(["PLAY SOLITAIRE"], buttons.Select(b => b.mTextName!.text));
        game.Host.Tap(buttons[0].button!.gameObject);
        Assert.Equal(address + "game/solitaire-sunrise", opened.Single());

        game.Host.KeyUp(KeyCode.Escape);
        game.Host.Step(3);
        // The test went straight to the news, so the single load is the return to the menu.
        Assert.Equal(1, menu.loads);
        Assert.Equal("menuScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public async Task TheMoreGamesSceneShowsTheGamesInOrderAndDropsOneThatFails()
    {
        await using var bed = new ContentTestbed();
        // Without its promo.json, game 3 stays in the list of games but gets a 404 when its data
        // is asked for.
        File.Delete(Path.Combine(bed.ContentFolder, "promo", "3", "promo.json"));
        var address = await bed.StartServer();
        var (game, menu, opened) = Start(bed, address);
        using var _ = game;
        Assert.True(game.Settle(() => Loaded(game)));
        SceneManager.LoadScene(MoreGamesSceneBuilder.SceneName);
        game.Host.Step(2);
        // Waits for HasResponse, not HasData: the missing game does answer, with an error, and
        // would never have data.
        Assert.True(game.Settle(() => !PromotionManager.Instance!.HasTask && PromotionManager.Instance.promotions.Values.All(p => p.HasResponse)));
        game.Host.Step(3);

        var banners = EngineObject.FindObjectsOfType<PromotionBanner>();
        // Four of the five games remain, and the failed one leaves no gap in the order.
        Assert.Equal(["Solitaire Sunrise", "Word Tide", "Mahjong Garden", "Sudoku Stars"], banners.Select(b => b.Name));
        Assert.All(banners, b => Assert.Equal(256, b.Icon!.texture.width));
        Assert.Single(game.Warnings, w => w.Contains("promo/3/promo.json", StringComparison.Ordinal) && w.Contains("HTTP 404", StringComparison.Ordinal));

        // the scene fades in first, and taps wait for it
        game.Host.StepSeconds(1.5f);
        game.Host.Tap(banners[1].button!.gameObject);
        Assert.Equal(address + "game/word-tide", opened.Single());

        var canvas = EngineObject.FindObjectOfType<PromotionCanvas>()!;
        Assert.False(canvas.emptyNotice!.activeSelf);
        canvas.CloseWindow();
        // Closing twice must act as once: the menu is loaded a single time, as loads shows below.
        canvas.CloseWindow();
        game.Host.StepSeconds(1.6f);
        Assert.Equal(1, menu.loads);
        Assert.Equal("menuScene", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(false)]   // no server: no list of games ever comes
    [InlineData(true)]    // a list, but not one of its games can be loaded
    public async Task TheMoreGamesSceneSaysSoWhenThereIsNothingToShow(bool listOnly)
    {
        await using var bed = new ContentTestbed();
        // The list of games is in another document, so it is still served while each game's own
        // files are gone.
        if (listOnly) Directory.Delete(Path.Combine(bed.ContentFolder, "promo"), recursive: true);
        // A free port with nothing listening on it, so the requests fail.
        var address = listOnly ? await bed.StartServer() : "http://127.0.0.1:" + ContentTestbed.FreePort() + "/";
        var (game, _, _) = Start(bed, address);
        using var _ = game;
        // Loaded cannot be used here, since without a server no game ids come. It is enough that
        // the request has ended, well or badly.
        Assert.True(game.Settle(() => GameConfiguration.LastResponse != null && RemoteConfigService.Status != ConfigRequestStatus.Pending));
        SceneManager.LoadScene(MoreGamesSceneBuilder.SceneName);
        game.Host.Step(2);
        // settled on the notice itself: before the games are asked for, "every game has answered" holds of none
        var notice = EngineObject.FindObjectOfType<PromotionCanvas>()!.emptyNotice!;
        Assert.True(game.Settle(() => notice.activeInHierarchy && !PromotionManager.Instance!.HasTask && PromotionManager.Instance.promotions.Values.All(p => p.HasResponse)));
        game.Host.Step(3);

        Assert.Empty(EngineObject.FindObjectsOfType<PromotionBanner>());
        Assert.True(notice.activeInHierarchy);
        Assert.StartsWith("No games to show right now.", notice.GetComponent<Text>()!.text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ASecondVisitShowsTheLoadedGamesAtOnce()
    {
        await using var bed = new ContentTestbed();
        var address = await bed.StartServer();
        var (game, _, _) = Start(bed, address);
        using var __ = game;
        Assert.True(game.Settle(() => Loaded(game)));
        SceneManager.LoadScene(MoreGamesSceneBuilder.SceneName);
        game.Host.Step(2);
        // The count is checked as well, because All is true for an empty collection.
        Assert.True(game.Settle(() => PromotionManager.Instance!.promotions.Count == 5 && PromotionManager.Instance.promotions.Values.All(p => p.HasData)));
        // From here nothing can be fetched, so the second visit has to show what is already in
        // memory.
        await bed.StopServer();

        SceneManager.LoadScene("menuScene");
        game.Host.Step(2);
        SceneManager.LoadScene(MoreGamesSceneBuilder.SceneName);
        // Only three frames, with no Settle: the banners must be there at once.
        game.Host.Step(3);

        var banners = EngineObject.FindObjectsOfType<PromotionBanner>();
        Assert.Equal(5, banners.Count);
        // Full alpha this early means that the banners did not fade in again.
        Assert.All(banners, b => Assert.Equal(1f, b.group!.alpha));
        // No task means that the second visit did not start loading the games anew.
        Assert.False(PromotionManager.Instance!.HasTask);
    }
}
