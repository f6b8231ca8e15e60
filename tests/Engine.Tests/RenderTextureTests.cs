/*
 * Checks render textures in two ways: by copying a picture in and reading the pixels back, and by
 * drawing a canvas into one through a recording renderer. Each test gets its own headless host,
 * since xUnit builds a new instance per test, and Dispose ends it.
 */
using Engine;

namespace Engine.Tests;

public sealed class RenderTextureTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1080, height: 1920);

    public void Dispose() => host.Dispose();

    [Fact]
    public void WithoutADrawingHost_APictureCopiedIn_ReadsBackStretched_BottomRowFirst()
    {
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 0, Color.red);
        picture.SetPixel(1, 0, Color.green);
        picture.SetPixel(0, 1, Color.white);
        picture.SetPixel(1, 1, Color.black);
        var rt = new RenderTexture(4, 2);
        rt.Blit(picture);
        var back = new Color32[8];
        rt.ReadPixels(back);
        // The 2x2 picture is stretched to 4x2, so each pixel appears twice in its row. Row y = 0
        // fills indices 0 to 3 and row y = 1 fills 4 to 7.
        Assert.Equal(new[] { Color.red, Color.red, Color.green, Color.green, Color.white, Color.white, Color.black, Color.black }, back.Select(c => (Color)c));
        // The texture holds 4 * 2 = 8 pixels, so a buffer of 7 must be refused.
        Assert.Throws<ArgumentException>(() => rt.ReadPixels(new Color32[7]));
    }

    [Fact]
    public void ACanvasWithATarget_IsDrawnIntoIt_AtItsSize_BeforeTheScreen_AndTakesNoTaps()
    {
        var rt = new RenderTexture(256, 64) { name = "logo" };
        var target = new GameObject("target");
        target.AddComponent<Canvas>().targetTexture = rt;
        target.AddComponent<CanvasScaler>().referenceResolution = new Vector2(256, 64);
        var word = new GameObject("word", target.transform);
        word.transform.Stretch();
        word.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(1, 1) { name = "word" });

        var screen = new GameObject("screen");
        screen.AddComponent<Canvas>();
        screen.AddComponent<CanvasScaler>();
        new GameObject("board", screen.transform).AddComponent<Image>().sprite = Sprite.Create(new Texture2D(1, 1) { name = "board" });
        var fade = new GameObject("fade").AddComponent<PostProcessPass>();
        fade.material = new Material(ScreenShaders.Fade);
        fade.material.SetFloat("_Blend", 0.5f);
        host.Step();

        var recorder = new RecordingRenderer();
        UISystem.Draw(recorder);
        // The target is filled before the passes begin, so the fade brackets only what goes to the
        // screen. Each image is one quad, hence x2.
        Assert.Equal(["begin target logo", "draw word x2", "end target", "begin passes Screen/Fade", "draw board x2", "end passes"], recorder.calls);
        Assert.Equal(new Vector2(256, 64), target.transform.size);
        // inside the word's rectangle as the target lays it out, yet nothing is hit
        Assert.Null(UISystem.Raycast(new Vector2(100, 30)));
    }
}
