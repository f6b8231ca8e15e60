/*
 * Checks the full-screen passes that alter a finished frame: when a material leaves the picture
 * alone, in which order passes run, and which drawing they enclose. Neutral materials matter
 * because a frame whose passes are all neutral goes straight to the screen, which
 * host.Renderer.PassFrames shows by not counting it. Pass builds a pass on an object of its own;
 * tests then set material values, step the host and read what the renderer noted. The last test
 * draws into a RecordingRenderer to see the order of the calls.
 */
using Engine;

namespace Engine.Tests;

public sealed class PostProcessTests : IDisposable
{
    /// <summary>
    /// The host is set to draw its frames because tests read the renderer's pass count and shader
    /// list after a step.
    /// </summary>
    private readonly HeadlessHost host = new(width: 1080, height: 1920) { DrawFrames = true };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The material starts from its shader's defaults. A test that wants the pass to show must
    /// therefore change a value, as a fresh Fade pass is neutral.
    /// </summary>
    private static PostProcessPass Pass(string shader, int order = 0, bool enabled = true)
    {
        var pass = new GameObject("pass " + shader).AddComponent<PostProcessPass>();
        pass.material = new Material(shader);
        pass.order = order;
        pass.enabled = enabled;
        return pass;
    }

    /// <summary>
    /// Fade has a small tolerance: 0.001 still counts as nothing and 0.01 does not. An unknown
    /// shader counts as changing the picture even at 0, so its pass is not skipped.
    /// </summary>
    public static TheoryData<string, string, float, bool> Floats => new()
    {
        { ScreenShaders.Fade, "_Blend", 0, true },
        { ScreenShaders.Fade, "_Blend", 0.001f, true },
        { ScreenShaders.Fade, "_Blend", 0.01f, false },
        { ScreenShaders.Fade, "_Blend", 1, false },
        { ScreenShaders.Ripple, "_Amount", 0, true },
        { ScreenShaders.Ripple, "_Amount", 1.5f, false },
        { ScreenShaders.Ripple, "_WaveSize", 0, true },
        { ScreenShaders.Ripple, "_Radius", -10, true },
        { ScreenShaders.Offset, "_OffsetV", 0, true },
        { ScreenShaders.Offset, "_OffsetV", -0.01f, false },
        { ScreenShaders.Offset, "_OffsetU", 0.02f, false },
        { "Screen/Unknown", "_Blend", 0, false },
    };

    [Theory, MemberData(nameof(Floats))]
    public void AMaterialIsNeutral_OnlyWhereItsShaderLeavesThePictureAlone(string shader, string property, float value, bool neutral)
    {
        var m = new Material(shader);
        // a ripple with no radius yet still shows once it grows: only its radius case starts at minus ten
        if (shader == ScreenShaders.Ripple && property != "_Radius") m.SetFloat("_Radius", 20);
        // With the radius at 20, the property under test decides: an amount of 0 is neutral and
        // 1.5 is not.
        m.SetFloat(property, value);
        Assert.Equal(neutral, ScreenShaders.IsNeutral(m));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)] // at the clear first colour
    [InlineData(0f, 0.3f, 0f, true)]
    [InlineData(0f, 0.3f, 0.5f, false)]
    [InlineData(0.4f, 0f, 1f, true)] // at the clear second colour
    [InlineData(0.4f, 0f, 0f, false)]
    public void ABlendIsNeutral_WhenTheColourItHasReachedIsClear(float alphaA, float alphaB, float blend, bool neutral)
    {
        // Both colours are red and differ in alpha alone, so the alpha reached at _Blend decides.
        // From 0.4 to 0, a blend of 1 ends clear, while a blend of 0 still shows the first colour.
        var m = new Material(ScreenShaders.Blend);
        m.SetColor("_Color", Color.red.WithAlpha(alphaA));
        m.SetColor("_Color2", Color.red.WithAlpha(alphaB));
        m.SetFloat("_Blend", blend);
        Assert.Equal(neutral, ScreenShaders.IsNeutral(m));
    }

    [Fact]
    public void AMaterialKeepsItsShadersDefaults_AndCountsOnlyRealChanges()
    {
        var m = new Material(ScreenShaders.Ripple);
        Assert.Equal(0.5f, m.GetFloat("_CenterX"));
        Assert.True(m.HasFloat("_WaveSize"));
        // Compared with later readings: writing the value already held must leave the version as
        // it is, and a real change must raise it by exactly one.
        var version = m.version;
        m.SetFloat("_CenterX", 0.5f);
        Assert.Equal(version, m.version);
        m.SetFloat("_CenterX", 0.25f);
        Assert.Equal(version + 1, m.version);
        // The copy has values of its own, so changing it leaves m at 0.25.
        var copy = new Material(m);
        copy.SetFloat("_CenterX", 0.75f);
        Assert.Equal(0.25f, m.GetFloat("_CenterX"));
    }

    [Fact]
    public void OnlyPassesThatChangeThePicture_TakeTheFrameOffScreen()
    {
        var fade = Pass(ScreenShaders.Fade);
        host.Step(3);
        Assert.Equal(0, host.Renderer.PassFrames);
        Assert.False(PostProcessing.AnyActive);

        // One value makes the pass visible, and the next frame is the first to be counted.
        fade.material!.SetFloat("_Blend", 0.5f);
        host.Step();
        Assert.Equal(1, host.Renderer.PassFrames);

        fade.enabled = false;
        host.Step();
        // Switched on again so that the inactive object is the sole reason for the pass to be left
        // out of the next frame.
        fade.enabled = true;
        fade.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(1, host.Renderer.PassFrames);
    }

    [Fact]
    public void PassesApplyByOrder_ThenInCreationOrder()
    {
        // Created in another order than the one expected: -1 comes first though made last, and 100
        // comes last though made first. Blend and Ripple share 5, so the earlier made Blend goes
        // first.
        var fade = Pass(ScreenShaders.Fade, order: 100);
        var blend = Pass(ScreenShaders.Blend, order: 5);
        var wave = Pass(ScreenShaders.Ripple, order: 5);
        var shake = Pass(ScreenShaders.Offset, order: -1);
        // Each pass gets a value that shows, since a neutral one would be missing from the list of
        // shaders.
        fade.material!.SetFloat("_Blend", 0.5f);
        blend.material!.SetColor("_Color", Color.red);
        wave.material!.SetFloat("_Radius", 20);
        shake.material!.SetFloat("_OffsetV", 0.01f);
        host.Step();
        Assert.Equal([ScreenShaders.Offset, ScreenShaders.Blend, ScreenShaders.Ripple, ScreenShaders.Fade], host.Renderer.LastPassShaders);
    }

    [Fact]
    public void ThePassesTakeTheCanvasesAndParticles_ButNotTheImmediateModeOverlays()
    {
        var recorder = new RecordingRenderer();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var image = new GameObject("image", canvas.transform).AddComponent<Image>();
        // The texture names, board here and tint in the overlay, are how the recorded calls are
        // told apart.
        image.sprite = Sprite.Create(new Texture2D(2, 2) { name = "board" });
        var fade = Pass(ScreenShaders.Fade);
        fade.material!.SetFloat("_Blend", 0.5f);
        var overlay = new GameObject("overlay").AddComponent<Overlay>();
        host.Step();

        UISystem.Draw(recorder);
        // Finds the first recorded call that begins with the text, whatever follows it in that
        // call.
        var at = (string s) => recorder.calls.FindIndex(c => c.StartsWith(s, StringComparison.Ordinal));
        Assert.True(at("begin passes") < at("draw board"));
        Assert.True(at("draw board") < at("end passes"));
        Assert.True(at("end passes") < at("draw tint"));

        // a host that cannot draw the passes gets the frame on the screen, unended
        recorder.calls.Clear();
        // The recorder now turns the passes down, so the canvas must still be drawn and no end
        // call may follow.
        recorder.acceptPasses = false;
        UISystem.Draw(recorder);
        Assert.DoesNotContain("end passes", recorder.calls);
        Assert.Contains(recorder.calls, c => c.StartsWith("draw board", StringComparison.Ordinal));
    }

    private sealed class Overlay : MonoBehaviour, IGuiHandler
    {
        private readonly Texture2D tint = new(1, 1) { name = "tint" };
        public void OnGUI() => GUI.DrawTexture(new Rect(0, 0, 10, 10), tint);
    }
}
