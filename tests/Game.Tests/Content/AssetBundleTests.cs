/*
 * Exercises the asset bundle manager and the colour palette inside the headless world of
 * ContentFixture. Bundle tests write a real file into the streaming assets folder, register it
 * under an id with CreateBundle, then start loads that return promises. Loading only advances
 * while frames are stepped, so tests go through Wait or Settle before they read states, counts or
 * objects. The manager is reached through its shared Instance, and the ids used in a test ("a",
 * "x") live there. The palette tests at the end are plain calculations and need neither files nor
 * frames.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Tavrin.Game.Asset;

namespace Game.Tests.Content;

public sealed class AssetBundleTests : ContentFixture
{
    /// <summary>
    /// Looked up on use and not kept in a field: a field initialiser of this class would run before
    /// the base class has created its host.
    /// </summary>
    private AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>
    /// The name must equal what MakeBundleName yields for the later CreateBundle call, for example
    /// "broken.bundle" for asset "broken" and variant "bundle".
    /// </summary>
    private static void WriteBundle(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, name), bytes);
    }

    /// <summary>
    /// Steps frames until the promise is resolved or rejected. Settle gives up after its default
    /// ten seconds and its result is dropped here, so a stuck load comes back still Pending and
    /// shows up in the caller's assertions.
    /// </summary>
    private Promise Wait(Promise p)
    {
        Settle(() => p.CurState != Promise.PromiseState.Pending);
        return p;
    }

    [Theory]
    [InlineData("ui", "", "ui")]
    [InlineData("ui", "hd", "ui.hd")]
    public void BundleNames(string asset, string variant, string expected) => Assert.Equal(expected, AssetBundleManager.MakeBundleName(asset, variant));

    [Fact]
    public void TheScreensBundleGivesItsPaletteItsPictureAndItsSound()
    {
        WriteBundle(ContentBundle.FileName, ContentBundle.Build());
        // The variant is empty, so the bundle name is the file name alone, with no dot appended.
        Manager.CreateBundle(ContentBundle.BundleId, ContentBundle.FileName, "");
        var texts = Manager.LoadObjects(ContentBundle.BundleId, typeof(TextAsset), false);
        var pictures = Manager.LoadObjects(ContentBundle.BundleId, typeof(Texture2D), false);
        // Only this last request passes true, and after it HasBundle is false. Waiting for it
        // alone is enough because object loads run in the order they were requested, so the two
        // earlier promises have ended by then.
        var sounds = Manager.LoadObjects(ContentBundle.BundleId, typeof(AudioClip), true);
        Wait(sounds);

        Assert.All([texts, pictures, sounds], p => Assert.Equal(Promise.PromiseState.Resolved, p.CurState));
        Assert.Equal(3, Manager.Count(ContentBundle.BundleId));
        var palette = ColorPalette.FromJson("p", Manager.Get<TextAsset>(ContentBundle.BundleId, ContentBundle.PaletteName)!.text);
        Assert.Equal(ContentBundle.PaletteHex.Length, palette.Count);
        Assert.Equal(Color.FromHex(ContentBundle.PaletteHex[2]), palette.GetColor(2));
        Assert.Equal(256, Manager.Get<Texture2D>(ContentBundle.BundleId, ContentBundle.ConfettiName)!.width);
        Assert.True(Manager.Get<AudioClip>(ContentBundle.BundleId, ContentBundle.ChimeName)!.length > 0.5f);
        // the last load let the archive go and kept the objects
        Assert.False(Manager.HasBundle(ContentBundle.BundleId));
        // The name exists but holds a TextAsset. Asking for it as another type throws and does not
        // return null.
        Assert.Throws<InvalidCastException>(() => Manager.Get<Texture2D>(ContentBundle.BundleId, ContentBundle.PaletteName));
    }

    [Fact]
    public void ObjectLoadsRunOneAfterAnother()
    {
        WriteBundle(ContentBundle.FileName, ContentBundle.Build());
        Manager.CreateBundle("a", ContentBundle.FileName, "");
        Manager.CreateBundle("b", ContentBundle.FileName, "");
        var first = Manager.LoadObjects("a", typeof(Texture2D), false);
        var second = Manager.LoadObjects("b", typeof(Texture2D), false);
        var overlapped = false;
        // The condition runs before each stepped frame, so it samples the state between frames. An
        // object in "b" while the first promise is still Pending would prove that the second load
        // had started too early.
        Settle(() =>
        {
            if (Manager.Count("b") > 0 && first.CurState == Promise.PromiseState.Pending) overlapped = true;
            return second.CurState != Promise.PromiseState.Pending;
        });
        Assert.False(overlapped);
        Assert.Equal(Promise.PromiseState.Resolved, first.CurState);
        Assert.Equal(Promise.PromiseState.Resolved, second.CurState);
        Assert.False(Manager.HasTask());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a zip archive")]
    [InlineData("zip without manifest")]
    public void AMissingOrBrokenFileRejectsWithTheKnownMessages(string? content)
    {
        // Three ways to fail: null writes no file, plain text is not an archive, and a valid
        // archive holds only readme.txt. All must end in the same two messages and leave no task
        // queued.
        if (content == "zip without manifest")
        {
            using var m = new MemoryStream();
            // The archive has to be disposed before ToArray, since ZipArchive writes its central
            // directory on disposal. Without that the bytes would not be a valid zip, and this
            // case would repeat the plain text one.
            using (var zip = new ZipArchive(m, ZipArchiveMode.Create, true)) zip.CreateEntry("readme.txt");
            WriteBundle("broken.bundle", m.ToArray());
        }
        else if (content != null) WriteBundle("broken.bundle", Encoding.UTF8.GetBytes(content));
        Manager.CreateBundle("x", "broken", "bundle");
        var bundle = Wait(Manager.LoadBundle("x"));
        var objects = Wait(Manager.LoadObjects("x", typeof(Texture2D), false));
        Assert.Equal("Failed to load AssetBundle.", bundle.RejectionException?.Message);
        Assert.Equal("Failed to load objects.", objects.RejectionException?.Message);
        Assert.False(Manager.HasTask());
    }

    /// <summary>
    /// The entries lack a name, have a number as name, or are no object at all. The file a.txt is
    /// in the archive, so the rejection comes from the manifest and not from a missing file.
    /// </summary>
    [Theory]
    [InlineData("{\"assets\":[{\"type\":\"text\",\"file\":\"a.txt\"}]}")]
    [InlineData("{\"assets\":[{\"name\":7,\"type\":\"text\",\"file\":\"a.txt\"}]}")]
    [InlineData("{\"assets\":[5]}")]
    public void AManifestEntryWithoutItsTexts_RejectsTheLoad_InsteadOfLeavingItWaiting(string manifest)
    {
        using var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, true))
        {
            // In Create mode a zip archive allows one open entry at a time, so this writer must be
            // closed before the next entry is created.
            using (var w = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestName).Open())) w.Write(manifest);
            using (var w = new StreamWriter(zip.CreateEntry("a.txt").Open())) w.Write("hello");
        }
        WriteBundle("odd.bundle", m.ToArray());
        Manager.CreateBundle("x", "odd", "bundle");
        var bundle = Wait(Manager.LoadBundle("x"));
        Assert.Equal("Failed to load AssetBundle.", bundle.RejectionException?.Message);
        Assert.False(Manager.HasTask());
    }

    [Fact]
    public void ReplacingWithTheSameNameKeepsTheObjectsAndAnotherNameDropsThem()
    {
        Manager.CreateBundle("x", "ui", "hd");
        // The object is added by hand, so no file is needed. Replacing with "ui.hd" again keeps
        // the count at 1, while "ui.sd" is a different name and empties it to 0.
        Manager.GetBundleRef("x")!.AddObject("pic", new Texture2D(1, 1));
        Manager.ReplaceBundle("x", "ui", "hd");
        Assert.Equal(1, Manager.Count("x"));
        Manager.ReplaceBundle("x", "ui", "sd");
        Assert.Equal(0, Manager.Count("x"));
        Assert.Equal("ui.sd", Manager.GetBundleRef("x")!.assetUrl);
        // An id that was never created counts as -1, which tells it apart from a known bundle
        // holding 0 objects. GetObjects gives an empty result for it.
        Assert.Equal(-1, Manager.Count("unknown"));
        Assert.Empty(Manager.GetObjects<Texture2D>("unknown"));
    }

    [Fact]
    public void CreatingAKnownBundleAgainKeepsItsFileName()
    {
        Manager.CreateBundle("x", "ui", "");
        Manager.CreateBundle("x", "other", "");
        Assert.Equal("ui", Manager.GetBundleRef("x")!.assetUrl);
    }

    /// <summary>
    /// An adjust of 0.5 halves the channels (0.8 to 0.4), 2 stops at black without going negative,
    /// and -1 leaves the colour as it was. Values are rounded to three decimals to absorb float
    /// error; alpha is not compared.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.4f, 0.2f, 0.1f)]
    [InlineData(-1f, 0.8f, 0.4f, 0.2f)]
    public void DarkerMovesTowardBlack(float adjust, float r, float g, float b)
    {
        var palette = new ColorPalette { colors = [new Color(0.8f, 0.4f, 0.2f, 0.5f)] };
        var c = palette.GetDarkerColor(0, adjust);
        Assert.Equal((r, g, b), (MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3)));
    }

    [Fact]
    public void BrighterWithANegativeAdjustChangesNothingAndOutOfRangeIsWhite()
    {
        var colour = new Color(0.8f, 0.4f, 0.2f, 0.5f);
        var palette = new ColorPalette { colors = [colour] };
        Assert.Equal(colour, palette.GetBrighterColor(0, -1));
        Assert.Equal(Color.white, palette.GetColor(1));
        Assert.Equal(Color.white, palette.GetColor(-1));
        // The second argument takes the place of the stored alpha: 0.5 in the palette, 0.3 in the
        // result.
        Assert.Equal(0.3f, palette.GetColor(0, 0.3f).a);
    }
}
