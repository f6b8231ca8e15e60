/*
 * Exercises UISceneCamera from its aspect-ratio arithmetic to the files it writes. The static
 * helpers are called directly; the capture tests need a camera object and a frame handed over
 * through ScreenCapture.DeliverFrame, because a capture request alone yields no picture. The host
 * is created per test and disposed afterwards, while the static Clock has to be put back by the
 * test that replaces it.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>Thumbnails, snapshot slots and screenshots per aspect group.</summary>
public sealed class SceneCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A ratio is valid when the width implies exactly the given height: 1920 / 16 * 9 = 1080, so
    /// 1200 fails. Text that is empty, not numeric or in three parts gives false rather than an
    /// exception, and so does a zero width.
    /// </summary>
    [Theory]
    [InlineData("16:9", 1920, 1080, true)]
    [InlineData("16:9", 1920, 1200, false)]
    [InlineData("16:x", 1920, 1080, false)]
    [InlineData("", 1920, 1080, false)]
    [InlineData("9:16", 0, 1920, false)]
    [InlineData("16:9:1", 1920, 1080, false)]
    public void IsValidAspectRatio(string aspect, int w, int h, bool valid) => Assert.Equal(valid, UISceneCamera.IsValidAspectRatio(aspect, w, h));

    /// <summary>
    /// The height is width / first * second, so 1024 / 4 * 3 = 768. Zero is the answer for a
    /// fractional part such as 19.5 and for a leading zero, which would otherwise be a divisor.
    /// </summary>
    [Theory]
    [InlineData("16:9", 1920, 1080)]
    [InlineData("19.5:9", 1920, 0)]
    [InlineData("4:3", 1024, 768)]
    [InlineData("0:3", 1024, 0)]
    public void GetAspectRatioHeight(string aspect, int w, int h) => Assert.Equal(h, UISceneCamera.GetAspectRatioHeight(aspect, w));

    [Fact]
    public void TheNearestGroupWinsAndTheEarlierOneOnATie()
    {
        // At a target of 0.5, 9:19 is about 0.474 and lies 0.026 away, while 9:16 is 0.5625 and
        // lies 0.0625 away. The two 9:19 groups are separate objects, so Assert.Same can tell
        // which one won the tie.
        UISceneCamera.AspectRatio tall = new("9:19"), phone = new("9:16"), again = new("9:19");

        Assert.Same(tall, UISceneCamera.BestGroup([phone, tall], 0.5f));
        Assert.Same(tall, UISceneCamera.BestGroup([tall, again], 0.5f));
        Assert.Null(UISceneCamera.BestGroup([], 0.5f));
        Assert.Equal(0, new UISceneCamera.AspectRatio("x:1").GetAspectRatio());
    }

    [Fact]
    public void NamesFollowThePattern()
    {
        var camera = new GameObject("Camera").AddComponent<UISceneCamera>();
        // The clock is static and outlives this test, so the finally block restores it even when
        // an assertion fails.
        UISceneCamera.Clock = () => new DateTime(2025, 3, 4, 5, 6, 7);
        try
        {
            camera.SaveNameCounter = true;
            camera.nameCount = 7;
            Assert.Equal("Assets/Screenshots/screenshot_1242x2688_007.png", camera.ScreenShotName(1242, 2688));
            // The counter is still 007 in the second name, so building a name does not advance it.
            // The parts keep a fixed order: resolution, counter, date, time.
            camera.SaveNameDate = camera.SaveNameTime = true;
            camera.SaveNameResolution = false;
            Assert.Equal("Assets/Screenshots/screenshot_007_2025-03-04_05-06-07.png", camera.ScreenShotName(1, 1));
        }
        finally
        {
            UISceneCamera.Clock = () => DateTime.Now;
        }
        Assert.Equal(Path.Combine(Application.persistentDataPath, "snapshot_2.png"), UISceneCamera.SnapShotName(2));
    }

    [Fact]
    public void ASecondCameraGoesAwayAndTheFirstStays()
    {
        var first = new GameObject("First").AddComponent<UISceneCamera>();
        var second = new GameObject("Second").AddComponent<UISceneCamera>();
        host.Step();

        Assert.Same(first, UISceneCamera.Instance);
        // The engine object converts to false once it is destroyed; the step before gives the
        // destruction time to take effect.
        Assert.False(second);
    }

    [Fact]
    public void ASnapshotSlotHoldsTheLastThumbnailAndNothingIsWrittenWithoutOne()
    {
        var camera = new GameObject("Camera").AddComponent<UISceneCamera>();
        camera.SaveShot(1);
        Assert.False(File.Exists(UISceneCamera.SnapShotName(1)));

        camera.bytes = [1, 2, 3];
        camera.SaveShot(1);
        // The second thumbnail is shorter than the first, so a leftover third byte would show if
        // the file were not replaced as a whole.
        camera.bytes = [4, 5];
        camera.SaveShot(1);

        Assert.Equal([4, 5], File.ReadAllBytes(UISceneCamera.SnapShotName(1)));
    }

    [Fact]
    public void WithoutADrawnFrameAThumbnailLeavesTheLastOneAlone()
    {
        var camera = new GameObject("Camera").AddComponent<UISceneCamera>();
        // The marker byte would be overwritten or cleared if the request stored anything without a
        // frame; no frame is delivered during the three steps.
        camera.bytes = [9];
        UISceneCamera.TakeThumbnail();
        host.Step(3);

        Assert.Equal([9], camera.bytes);
    }

    [Fact]
    public void AThumbnailIsTheDrawnFrameScaledDown()
    {
        var camera = new GameObject("Camera").AddComponent<UISceneCamera>();
        // The left half is black and the right half white, so each pixel of the 2 × 1 result
        // covers a 2 × 2 block of one colour and can be compared exactly.
        var frame = new Texture2D(4, 2);
        frame.Fill(Color.white);
        frame.SetPixel(0, 0, Color.black);
        frame.SetPixel(1, 0, Color.black);
        frame.SetPixel(0, 1, Color.black);
        frame.SetPixel(1, 1, Color.black);
        frame.Apply();
        Texture2D? got = null;
        camera.TakeScreenshot(2, 1, t => got = t);
        ScreenCapture.DeliverFrame(frame);

        Assert.NotNull(got);
        Assert.Equal((2, 1), (got!.width, got.height));
        Assert.Equal(new Color32(0, 0, 0, 255), got.GetPixels32()[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), got.GetPixels32()[1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // a window stepping three times per displayed frame draws only in the last step
    public void AScreenshotIsWrittenOncePerEnabledResolutionOfTheNearestGroup(int stepsPerDrawnFrame)
    {
        var camera = new GameObject("Camera").AddComponent<UISceneCamera>();
        camera.Folder = Path.Combine(Application.persistentDataPath, "shots");
        camera.KeyCode = KeyCode.F12;
        camera.ResolutionList =
        [
            new("16:9", new UISceneCamera.Resolution(1920, 1080)),
            new("9:16", new UISceneCamera.Resolution(1080, 1920), new UISceneCamera.Resolution(720, 1280) { Enabled = false }, new UISceneCamera.Resolution(540, 960)),
        ];
        camera.SaveName = "bingo";
        host.Step();
        // The delivered frame is a tenth of the screen size, yet the saved names carry the
        // configured resolutions: they come from the list, not from the frame.
        var frame = new Texture2D(Engine.Screen.width / 10, Engine.Screen.height / 10);
        // a window's host hands over each frame it draws; here the test does
        void Deliver() => ScreenCapture.DeliverFrame(frame);
        World.Drawing += Deliver;
        var log = new List<string>();
        void OnLog(LogType type, string line) => log.Add(line);
        Engine.Debug.MessageLogged += OnLog;
        host.KeyDown(KeyCode.F12);
        host.Step();
        // The key goes down in the single step before this loop, and the empty input keeps it from
        // being pressed again. With three steps per frame, drawing happens at i = 3, 6, 9 and so
        // on, so the save has to wait through steps without a frame. The bound ends the loop if
        // nothing is saved.
        for (var i = 1; i < 10 * stepsPerDrawnFrame && camera.LastSaved.Count == 0; i++)
            World.Step(host.FrameTime, new InputFrame(), draw: i % stepsPerDrawnFrame == 0);
        Engine.Debug.MessageLogged -= OnLog;

        // The disabled 720 × 1280 entry is skipped, the others keep their list order, and the 16:9
        // group adds nothing.
        Assert.Equal(["bingo_1080x1920", "bingo_540x960"], camera.LastSaved.Select(Path.GetFileNameWithoutExtension));
        Assert.All(camera.LastSaved, p => Assert.True(File.Exists(p)));
        Assert.DoesNotContain(log, l => l.Contains("no frame to save", StringComparison.Ordinal));
    }
}
