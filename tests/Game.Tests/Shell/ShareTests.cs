/*
 * Checks the share button from the captured frame to the sheet, its link and the clipboard. Each
 * test that needs a screen calls Open, which starts MenuScreen for one store and swaps in a Window
 * as the screen reader; ShareAndSettle then presses the button and waits for the sheet. Window
 * paints position and draw count into its pixels, so the written picture shows which frame was
 * read and which way up. The split of a message into words and link is checked without any screen.
 */
using Engine;
using Tavrin.Game.Utility;

namespace Game.Tests.Shell;

public sealed class ShareTests : IDisposable
{
    private MenuScreen? opened;
    private readonly Window window = new();

    /// <summary>
    /// Empty-handed when a test did not call Open, as the link splitting does not.
    /// </summary>
    public void Dispose() => opened?.Dispose();

    private MenuScreen Shown => opened ?? throw new InvalidOperationException("open the menu first");

    /// <summary>A drawn screen of the host's size whose every pixel tells where it is and how many frames were drawn.</summary>
    private sealed class Window : IScreenReader
    {
        /// <summary>
        /// The starting values differ on purpose: if the screen is never read, ReadFrame stays -1
        /// and DrawnFrameAtRead -2, so comparing the two fails.
        /// </summary>
        public int Drawn, LastDrawnFrame = -1, DrawnFrameAtRead = -2, ReadFrame = -1;

        public Color32[]? ReadScreen(out int width, out int height)
        {
            ReadFrame = Time.frameCount;
            DrawnFrameAtRead = LastDrawnFrame;
            (width, height) = (Engine.Screen.width, Engine.Screen.height);
            // Rows are stored from y = 0 upward, x along the row. The casts wrap at 256, and the
            // alpha of 7 shows whether the written picture was made opaque.
            var pixels = new Color32[width * height];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    pixels[y * width + x] = new Color32((byte)x, (byte)y, (byte)Drawn, 7);
            return pixels;
        }
    }

    private void Open(StoreUtility.Store store)
    {
        opened = new MenuScreen(store: store);
        // Set after MenuScreen is built, whose Dispose clears the reader again.
        ScreenCapture.Reader = window;
        World.Drawing += () =>
        {
            // Counted on every draw, so the reader can tell whether the current frame was already
            // drawn when it was read.
            window.Drawn++;
            window.LastDrawnFrame = Time.frameCount;
        };
    }

    private void ShareAndSettle()
    {
        Shown.Tap("ShareButton");
        Shown.Settle();
    }

    [Fact]
    public void Share_WritesTheDrawnScreenAsA24BitPicture_AndOpensTheSheetWithTheGamesLink()
    {
        Open(StoreUtility.Store.Arena);
        ShareAndSettle();

        var path = Path.Combine(Application.temporaryCachePath, MenuManager.SharedImage);
        var file = File.ReadAllBytes(path);
        // A PNG has 8 signature bytes, then 8 of chunk length and type, 4 each for width and
        // height and 1 for bit depth, which puts the colour type at offset 25.
        Assert.Equal(2, file[25]); // truecolour, no alpha
        var picture = PngDecoder.Decode(file, out var error)!;
        Assert.Null(error);
        Assert.Equal((Engine.Screen.width, Engine.Screen.height), (picture.width, picture.height));
        // the frame of the press, read once that frame was drawn, bottom row first and opaque
        Assert.Equal(window.ReadFrame, window.DrawnFrameAtRead);
        // The blue channel holds the draw count at the time of reading, which the test cannot know
        // beforehand, so it is taken from the first pixel. Pixel (10, 20) must then carry its own
        // position and full alpha.
        var drawnThen = picture.GetPixels32()[0].b;
        Assert.Equal(new Color32(10, 20, drawnThen, 255), picture.GetPixels32()[20 * picture.width + 10]);

        var sheet = Shown.Panel<ShareSheet>(ShareSheet.Key);
        Assert.True(sheet.IsActive);
        var link = StoreUtility.GetStoreUrl(StoreUtility.Store.Arena, GameLinks.ArenaGameId);
        Assert.Equal(GameLinks.Title, sheet.Subject);
        Assert.Equal("Play Tavrin Bingo: two-minute rounds of skill and speed, tournaments for points and bragging rights! 💖 " + link, sheet.Message);
        Assert.Equal(link, sheet.textLink!.text);
        Assert.Equal("Play Tavrin Bingo: two-minute rounds of skill and speed, tournaments for points and bragging rights! <color=#EC407A>♥</color>", sheet.textMessage!.text);
        // the game's rounds are played for points and play money: the text promises no prize of the real world
        Assert.DoesNotContain("prize", sheet.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(path, sheet.PicturePath);
        Assert.Equal(path, sheet.textPath!.text);
        Assert.True(sheet.picture!.enabled);
        Assert.Equal(["engine/social {\"post\":\"media\"}", "app/share {}"], MenuScreen.EventNames());
        // The button itself stays silent; the one sound comes from the sheet opening.
        Assert.Equal(0, Shown.sounds.Played("button"));
        Assert.Equal(1, Shown.sounds.Played("dialog"));
    }

    /// <summary>
    /// The rim is taken off both sides before comparing, and the ratios are 1.78 and 0.56 to two
    /// decimals. The frame must also stay inside its box, with a hundredth of slack for rounding.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void ThePicturesFrameTakesThePicturesShape_SoNoEmptyBandShowsBesideIt(int w, int h)
    {
        Open(StoreUtility.Store.Arena);
        Shown.host.Resize(w, h);
        // Lets the layout follow the new size before the picture is taken.
        Shown.Settle();
        ShareAndSettle();

        var sheet = Shown.Panel<ShareSheet>(ShareSheet.Key);
        var inner = sheet.frame!.sizeDelta - new Vector2(2 * sheet.frameRim, 2 * sheet.frameRim);
        Assert.Equal((float)w / h, inner.x / inner.y, 2);
        Assert.True(sheet.frame.sizeDelta.x <= sheet.frameBox.x + 0.01f && sheet.frame.sizeDelta.y <= sheet.frameBox.y + 0.01f, "the frame outgrows its room");
    }

    /// <summary>
    /// Copying takes the whole message with its link, changes the button's label and leaves the
    /// sheet open.
    /// </summary>
    [Fact]
    public void TheCopyButton_PutsTheMessageOnTheClipboard()
    {
        Open(StoreUtility.Store.Arena);
        ShareAndSettle();
        var sheet = Shown.Panel<ShareSheet>(ShareSheet.Key);
        Assert.Equal(ShareSheet.CopyLabel, sheet.textCopy!.text);

        Shown.Tap("CopyButton");

        Assert.Equal(sheet.Message, GUIUtility.systemCopyBuffer);
        Assert.EndsWith("/game/" + GameLinks.ArenaGameId, GUIUtility.systemCopyBuffer, StringComparison.Ordinal);
        Assert.Equal(ShareSheet.CopiedLabel, sheet.textCopy.text);
        Assert.True(sheet.IsActive);
    }

    [Theory]
    [InlineData(StoreUtility.Store.AppleStore)]
    [InlineData(StoreUtility.Store.SamsungApps)]
    public void TheLink_IsTheGamesPageInTheStoreItCameFrom(StoreUtility.Store store)
    {
        Open(store);
        ShareAndSettle();
        var expected = store == StoreUtility.Store.AppleStore ? GameLinks.AppleStorePage : GameLinks.SamsungStorePage;
        Assert.Equal(GameLinks.ShareText + expected, Shown.Panel<ShareSheet>(ShareSheet.Key).Message);
    }

    /// <summary>
    /// The store decides only about the sheet. The picture is written and both events are counted
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData(StoreUtility.Store.GooglePlay)]
    [InlineData(StoreUtility.Store.Amazon)]
    [InlineData(StoreUtility.Store.Url)]
    public void FromOtherStores_NothingIsShared_ButTheCaptureIsStillWritten(StoreUtility.Store store)
    {
        Open(store);
        ShareAndSettle();
        Assert.False(Shown.Group.IsActive);
        Assert.True(File.Exists(MenuManager.SharedImagePath));
        Assert.Equal(["engine/social {\"post\":\"media\"}", "app/share {}"], MenuScreen.EventNames());
    }

    [Fact]
    public void TheSheetCloses_WithItsDoneButton()
    {
        Open(StoreUtility.Store.Arena);
        ShareAndSettle();
        Shown.Tap("Close");
        Shown.Settle();
        Assert.False(Shown.Group.IsActive);
    }

    /// <summary>
    /// Spaces after the address are ignored, and a message that is only an address leaves no words.
    /// A bare host name without a scheme is not taken for a link and stays in the words.
    /// </summary>
    [Theory]
    [InlineData("Come and play! https://example.com/game/x", "Come and play!", "https://example.com/game/x")]
    [InlineData("Come and play! https://example.com/game/x  ", "Come and play!", "https://example.com/game/x")]
    [InlineData("https://example.com/only", "", "https://example.com/only")]
    [InlineData("No link at the end", "No link at the end", "")]
    [InlineData("Ends with a word: example.com", "Ends with a word: example.com", "")]
    [InlineData("", "", "")]
    public void TheSheetShowsTheLinkApart_OnlyWhenTheMessageEndsWithAnAddress(string message, string words, string link)
    {
        Assert.Equal((words, link), ShareSheet.SplitLink(message));
    }
}
