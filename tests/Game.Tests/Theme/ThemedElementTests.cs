/*
 * Covers two families of components that take colours and pictures from a theme. UIThemeItem
 * elements resolve their bindings by id through UIThemeManager and follow theme changes while
 * enabled. The game's own ThemeCamera, ThemeImage, ThemeText and ThemeSprite instead index their
 * lists with GameSettings.theme, and only when they are enabled. Objects start out in the
 * fixture's Marker colour, so an untouched target can be told from a painted one.
 */
using Engine;
using Game.Tests.Round;
using Tavrin.Theme;

namespace Game.Tests.Theme;

public sealed class ThemedElementTests : ThemeFixture
{
    private static Color ImageColor(UIThemeItem item) => item.GetComponent<Image>()!.color;

    [Fact]
    public void AnElementEnabledAfterAChangeAppliesAtOnceAndADisabledOneIsLeftAlone()
    {
        Manager.LoadTheme("Theme0");
        var shown = Element<UIThemeImage>(null, ColorId("cell_marked"));
        var hidden = Element<UIThemeImage>(null, ColorId("cell_marked"));
        hidden.gameObject.SetActive(false);

        Manager.LoadTheme("Theme1");

        Assert.Equal(Asset(1).GetColor("cell_marked"), ImageColor(shown));
        Assert.Equal(Asset(0).GetColor("cell_marked"), ImageColor(hidden));
        // Disabling takes the element off the manager's list, which is why the load above passed
        // it by.
        Assert.DoesNotContain(hidden, Manager.themeItems);

        // No theme is loaded here: enabling alone must bring the element up to date.
        hidden.gameObject.SetActive(true);
        Assert.Equal(Asset(1).GetColor("cell_marked"), ImageColor(hidden));
    }

    [Fact]
    public void ANoneBindingIsSkipped()
    {
        Manager.LoadTheme("Theme3");

        var item = Element<UIThemeImage>(null, ColorId("none"), SpriteId(ThemeAssets.BackgroundSprite));

        // The colour still being Marker shows that "none" is passed over, not looked up and
        // painted white like an unknown id. The sprite binding after it must still apply.
        Assert.Equal(Marker, ImageColor(item));
        Assert.Same(Asset(3).GetSprite(ThemeAssets.BackgroundSprite), item.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void IdsTheThemeLacksPaintWhiteAndClearThePicture()
    {
        Manager.LoadTheme("Theme0");

        // The disc is set before the element is enabled, so a null sprite afterwards proves that
        // the picture was cleared and not merely absent.
        var item = Element<UIThemeImage>(go => go.GetComponent<Image>()!.sprite = Pictures.Disc(8), ColorId("no_such"), SpriteId("no_such"));

        Assert.Equal(Color.white, ImageColor(item));
        Assert.Null(item.GetComponent<Image>()!.sprite);
    }

    /// <summary>Each element kind with the same bindings: the later colour wins, "none" is skipped.</summary>
    [Theory]
    [InlineData("image", true)]
    [InlineData("imageGroup", true)]
    [InlineData("text", false)]
    [InlineData("textGroup", false)]
    [InlineData("camera", false)]
    public void LaterBindingsWin(string kind, bool takesPictures)
    {
        Manager.LoadTheme("Theme4");
        // The order matters: accent follows cell_face and must replace it, while the closing
        // "none" must not disturb accent.
        UIThemeData[] datas = [ColorId("cell_face"), SpriteId(ThemeAssets.BackgroundSprite), ColorId("accent"), ColorId("none")];
        var group = new GameObject("Targets");
        var images = new[] { new GameObject("A", group.transform).AddComponent<Image>(), new GameObject("B", group.transform).AddComponent<Image>() };
        var labels = new[] { new GameObject("A", group.transform).AddComponent<Text>(), new GameObject("B", group.transform).AddComponent<Text>() };

        // The groups get their targets in the set-up callback, which runs while the object is
        // inactive, because the bindings are applied as soon as it is enabled.
        UIThemeItem item = kind switch
        {
            "image" => Element<UIThemeImage>(null, datas),
            "imageGroup" => Element<UIThemeImageGroup>(go => go.GetComponent<UIThemeImageGroup>()!.images = images, datas),
            "text" => Element<UIThemeTextPro>(null, datas),
            "textGroup" => Element<UIThemeTextProGroup>(go => go.GetComponent<UIThemeTextProGroup>()!.textMeshes = labels, datas),
            _ => Element<UIThemeCamera>(null, datas),
        };

        // Single elements paint the Image or Text on their own object, whereas groups paint the
        // listed components on other objects.
        var targets = kind switch
        {
            "image" or "camera" => new Graphic[] { item.GetComponent<Image>()! },
            "imageGroup" => images,
            "text" => new Graphic[] { item.GetComponent<Text>()! },
            _ => labels,
        };
        var accent = Asset(4).GetColor("accent");
        Assert.All(targets, t => Assert.Equal(accent, t.color));
        // For the camera kind the expected picture is null, so its Image must take the colour but
        // no sprite. The text kinds have no Image among their targets, so only their colour is
        // tested.
        var picture = takesPictures ? Asset(4).GetSprite(ThemeAssets.BackgroundSprite) : null;
        Assert.All(targets.OfType<Image>(), i => Assert.Same(picture, i.sprite));
        // An element that has been updated carries the manager's current validity number.
        Assert.Equal(UIThemeManager.validity, item.validity);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void BackgroundThemeColours(int index, bool inList)
    {
        Color[] colors = [Color.black, Color.grey];
        var asset = new BackgroundTheme { colors = colors };

        // Indexes on both sides of the two-entry list, -1 and 2, must give white and not throw.
        Assert.Equal(inList ? colors[index] : Color.white, asset.GetColor(index));
        Assert.Equal(Color.white, new BackgroundTheme().GetColor(0));
    }

    /// <summary>The game's components pick entry [theme number]; no entry there means nothing is applied.</summary>
    [Theory]
    [InlineData("camera", -1)]
    [InlineData("camera", 1)]
    [InlineData("image", -1)]
    [InlineData("image", 0)]
    [InlineData("image", 2)]
    [InlineData("text", 1)]
    [InlineData("text", -1)]
    [InlineData("sprite", 1)]
    [InlineData("sprite", -1)]
    [InlineData("sprite", 5)]
    public void GameComponentsApplyTheEntryOfTheRoundTheme(string kind, int theme)
    {
        // The theme number has to be set before the object is activated, since the components read
        // it on being enabled.
        GameSettings.theme = theme;
        using var log = new LogCapture();
        Color[] colors = [Color.black, Color.grey];
        Sprite[] sprites = [Pictures.Disc(8), Pictures.Disc(16)];
        var go = new GameObject("Themed");
        // Kept inactive until the lists and targets are assigned, so that enabling finds them
        // filled.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.color = Marker;
        var label = go.AddComponent<Text>();
        label.color = Marker;
        switch (kind)
        {
            case "camera": go.AddComponent<ThemeCamera>().colorList = colors; break;
            case "image": var i = go.AddComponent<ThemeImage>(); i.image = image; i.colorList = colors; break;
            case "text": var t = go.AddComponent<ThemeText>(); t.txt = label; t.colorList = colors; break;
            default: var s = go.AddComponent<ThemeSprite>(); s.image = image; s.spriteList = sprites; break;
        }

        go.SetActive(true);

        // Both lists hold two entries, so theme 1 picks grey or the second disc, while -1, 2 and 5
        // fall outside and leave the target as it was: Marker, or no sprite.
        var applies = theme >= 0 && theme < 2;
        if (kind == "sprite") Assert.Same(applies ? sprites[theme] : null, image.sprite);
        else Assert.Equal(applies ? colors[theme] : Marker, kind == "text" ? label.color : image.color);
        // A theme number without an entry is a normal case and must not log anything.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void GameComponentsApplyAgainOnlyWhenReenabled()
    {
        GameSettings.theme = 0;
        var go = new GameObject("Themed");
        var image = go.AddComponent<Image>();
        var themed = go.AddComponent<ThemeImage>();
        themed.image = image;
        themed.colorList = [Color.black, Color.grey];
        // This object was active from the start, so the component was enabled before it had an
        // image or colours. Switching it off and on makes it apply them.
        themed.enabled = false;
        themed.enabled = true;
        Assert.Equal(Color.black, image.color);

        GameSettings.theme = 1;
        // A whole frame passes with the new number, and the image must stay black until the
        // component is enabled again.
        host.Step();
        Assert.Equal(Color.black, image.color);

        themed.enabled = false;
        themed.enabled = true;
        Assert.Equal(Color.grey, image.color);
    }
}
