/*
 * Drives a headless Chromium through Selenium against a server started for the test, so the page's
 * own scripts and rendering are exercised. One player finishes a game before the page loads, which
 * lets the leaderboard be read without waiting. Later entries are made through the server while
 * the page stays open, so changed counts must reach it without a reload.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace TournamentServer.Tests;

/// <summary>The page at "/" in a real headless Chromium: the tournaments, brackets filling in live, the leaderboards.</summary>
public sealed class WebPageTests
{
    private const string Browser = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    [SkippableFact]
    public async Task The_page_lists_the_tournaments_fills_brackets_live_and_shows_names_as_text()
    {
        // Reports the test as skipped, not failed, on machines lacking either binary.
        Skip.IfNot(File.Exists(Browser) && File.Exists(Driver), "needs Debian's chromium and chromium-driver (" + Browser + ", " + Driver + ")");
        await using var server = await TestServer.StartAsync();
        var (_, eve) = await server.RegisterAsync("<i>Eve</i>");
        var ticket = await server.EnterAsync(eve, "quick-fire");
        await server.SettledAsync(eve, await server.PlayAsync(eve, ticket));

        // Declared before the browser because using declarations dispose in reverse: the browser
        // quits first, then its profile folder goes, then the server.
        using var profile = new TempFolder();
        using var browser = Start(profile.Path);
        browser.Navigate().GoToUrl(server.Host.Address);
        Assert.Equal("Tavrin Bingo tournaments", browser.Title);
        Assert.Equal(6, browser.FindElements(By.CssSelector("#tournaments tbody tr")).Count);
        // Located once and re-read below, so the page must update this cell in place; replacing
        // the element would make later reads throw as stale.
        var cell = browser.FindElement(By.CssSelector("tr[data-tournament='triple-threat'] td.open"));
        Assert.Equal("none", cell.Text);

        // the leaderboard shows the name as it was typed, never as markup
        var board = browser.FindElement(By.CssSelector("table.board[data-tournament='quick-fire']"));
        Assert.Contains("<i>Eve</i>", board.Text, StringComparison.Ordinal);
        Assert.Empty(board.FindElements(By.TagName("i")));

        var (_, ann) = await server.RegisterAsync("Ann");
        await server.EnterAsync(ann, "triple-threat");
        var wait = new WebDriverWait(browser, TimeSpan.FromSeconds(15));
        // Until polls while the condition is false and throws on timeout, so a missing update
        // surfaces as a timeout exception rather than a failed assertion.
        Assert.True(wait.Until(_ => cell.Text == "1/6"));
        await server.EnterAsync(eve, "triple-threat");
        Assert.True(wait.Until(_ => cell.Text == "2/6"));
    }

    private static ChromeDriver Start(string profile)
    {
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--user-data-dir=" + profile);
        // Chromium refuses to start as root with its sandbox on, as in many containers.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}
