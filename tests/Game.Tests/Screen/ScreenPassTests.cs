/*
 * Exercises the fader, the shock wave, the quake and the blend without a round. The constructor
 * builds all four on one effects object, and the tests start them directly, step the host at sixty
 * frames a second and compare values with the expected curve. Two things are checked: the numbers
 * the effects hold, and which passes the headless renderer reports for the frame. Several tests
 * change the static Time.timeScale, so Dispose has to set it back.
 */
using Engine;

namespace Game.Tests.Screen;

/// <summary>The full-screen effects on the headless host, which keeps their material properties.</summary>
public sealed class ScreenPassTests : IDisposable
{
    /// <summary>
    /// Frames are really drawn here, because the tests read the pass counts and shader lists from
    /// the renderer.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 1f / 60f) { DrawFrames = true };
    private readonly CameraShader fader;
    private readonly Shockwave wave;
    private readonly EarthQuake quake;
    private readonly ScreenBlend blend;

    public ScreenPassTests()
    {
        var effects = ScreenEffectsBuilder.Build(roundEffects: true);
        fader = effects.GetComponent<CameraShader>()!;
        wave = effects.GetComponent<Shockwave>()!;
        quake = effects.GetComponent<EarthQuake>()!;
        blend = effects.GetComponent<ScreenBlend>()!;
        host.Step();
    }

    public void Dispose()
    {
        // The time scale is static and would outlive this test, so a test that stopped time would
        // leave the next one paused.
        Time.timeScale = 1;
        host.Dispose();
    }

    [Fact]
    public void AtRest_EveryPassIsOffOrNeutral_SoTheFrameGoesStraightToTheScreen()
    {
        host.Step(10);
        Assert.False(fader.PassEnabled);
        Assert.False(wave.IsPlaying);
        Assert.False(quake.IsPlaying);
        Assert.Equal(0, host.Renderer.PassFrames);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still fades
    public void AFadeToBlackAndBack_EndsClear_WithThePassOff_AndEachCallbackOnce(float timeScale)
    {
        Time.timeScale = timeScale;
        var outDone = 0;
        var inDone = 0;
        fader.Fade(1, () => outDone++);
        Assert.True(fader.PassEnabled);
        // Fade switches the pass on at once but leaves the value at 0; it starts to move with the
        // next frame.
        Assert.Equal(0, fader.BlendValue);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, fader.BlendValue, 1);
        Assert.Equal(0, outDone);
        host.StepSeconds(0.5f);
        Assert.Equal(1, fader.BlendValue);
        Assert.Equal(1, outDone);
        // After fading out, the pass has to stay on, or the black would vanish before the fade
        // back begins.
        Assert.True(fader.PassEnabled);
        Assert.Equal([ScreenShaders.Fade], host.Renderer.LastPassShaders);

        fader.Fade(-1, () => inDone++);
        // A negative argument starts at the full value and runs down to 0, where the pass goes
        // off.
        Assert.Equal(CameraShader.MaxValue, fader.BlendValue);
        host.StepSeconds(1f);
        host.Step(5);
        Assert.Equal(0, fader.BlendValue);
        Assert.False(fader.PassEnabled);
        Assert.Equal((1, 1), (outDone, inDone));
    }

    [Fact]
    public void TheFaderWritesWhatItReached_OverAStrayBlendValue()
    {
        fader.Fade(1);
        host.StepSeconds(0.25f);
        // Overwrites the shader value from outside. The next frame must put back fadeValue, which
        // holds the fader's own progress.
        fader.BlendValue = 0.9f;
        host.Step();
        Assert.Equal(fader.fadeValue, fader.BlendValue);
    }

    [Fact]
    public void TheShockWave_StartsAtItsOrigin_GrowsOverOneSecond_AndSwitchesItselfOff()
    {
        var origin = new GameObject("origin").transform;
        // On a screen of 1080 by 1920 this point lies at 270 / 1080 = 0.25 and 1440 / 1920 = 0.75.
        origin.position = new Vector2(270, 1440);
        wave.ShockOrigin = origin;
        var amount = wave.Amount;
        var size = wave.WaveSize;
        wave.Play();
        Assert.Equal(0.25f, wave.CenterX, 4);
        Assert.Equal(0.75f, wave.CenterY, 4);
        Assert.Equal(-10, wave.Radius);

        host.StepSeconds(0.5f);
        // The radius runs evenly from -10 to 100, a way of 110, so half a second gives 45.
        Assert.Equal(-10 + 110 * 0.5f, wave.Radius, 1);
        Assert.Contains(ScreenShaders.Ripple, host.Renderer.LastPassShaders);
        host.StepSeconds(0.5f);
        host.Step(); // sixty steps of a sixtieth fall just short of one in floats
        Assert.Equal(100, wave.Radius);
        Assert.False(wave.IsPlaying);
        // Playing must leave the wave's strength and size as they were, so that it can be played
        // again unchanged.
        Assert.Equal((amount, size), (wave.Amount, wave.WaveSize));
    }

    [Fact]
    public void TheShockWave_WithoutAnOrigin_StartsAtTheScreensCentre()
    {
        wave.Play();
        Assert.Equal((0.5f, 0.5f), (wave.CenterX, wave.CenterY));
    }

    [Fact]
    public void TheQuake_ShakesFiveTimesWithFadingStrength_AndEndsAfterAbout1Point33Seconds()
    {
        quake.Play();
        var offsets = new List<float>();
        while (quake.IsPlaying && offsets.Count < 200)
        {
            host.Step();
            offsets.Add(quake.OffsetV);
            var p = quake.progress;
            // Five full sine periods over progress 0 to 1, with a strength that falls evenly to
            // zero. At p = 0.05 the sine is 1 and the offset 0.95 * 0.025 = 0.02375.
            Assert.Equal((1 - p) * MathF.Sin(10 * MathF.PI * p) * 0.025f, quake.OffsetV, 5);
        }
        Assert.InRange(offsets.Count / 60f, 1.3f, 1.36f);
        var upSwings = offsets.Zip(offsets.Skip(1)).Count(pair => pair.First <= 0 && pair.Second > 0);
        Assert.Equal(4, upSwings); // the first of the five starts from rest at zero
        Assert.True(offsets.Take(12).Max() > offsets.Skip(60).Max());
        Assert.Equal(0, quake.OffsetU);
    }

    [Fact]
    public void TheQuake_StandsStillWhileTheGameIsPaused()
    {
        quake.Play();
        host.Step(6);
        var reached = quake.progress;
        Time.timeScale = 0;
        host.Step(30);
        Assert.Equal(reached, quake.progress);
    }

    /// <summary>
    /// From a settled state the blend starts at that state's end value, 0 or 1, and the 0.4 set
    /// below is dropped. From a running state it keeps the 0.4 and only turns round.
    /// </summary>
    [Theory]
    [InlineData(ScreenBlend.State.Blend0, ScreenBlend.State.Blend0to1, 0f)]
    [InlineData(ScreenBlend.State.Blend1, ScreenBlend.State.Blend1to0, 1f)]
    [InlineData(ScreenBlend.State.Blend0to1, ScreenBlend.State.Blend1to0, 0.4f)]
    [InlineData(ScreenBlend.State.Blend1to0, ScreenBlend.State.Blend0to1, 0.4f)]
    public void ABlend_StartsFromItsState(ScreenBlend.State from, ScreenBlend.State to, float value)
    {
        blend.state = from;
        blend.blendValue = 0.4f;
        blend.Blend(0, 0.5f, Color.clear, Color.red);
        Assert.Equal(to, blend.state);
        Assert.Equal(value, blend.blendValue);
        Assert.Equal(value, blend.material!.GetFloat("_Blend"));
        Assert.Equal(Color.red, blend.material.GetColor("_Color2"));
    }

    [Fact]
    public void ABlendCalledAgainWithinItsTime_TurnsBackFromTheValueReached()
    {
        blend.Blend(0, 1, Color.clear, Color.red);
        host.StepSeconds(0.4f);
        var reached = blend.blendValue;
        Assert.Equal(0.4f, reached, 1);
        // The same call made while the first is still running reverses it: from about 0.4 it falls
        // to 0.2 after 0.2 s, and is at 0 well within the next half second.
        blend.Blend(0, 1, Color.clear, Color.red);
        Assert.Equal(ScreenBlend.State.Blend1to0, blend.state);
        Assert.Equal(reached, blend.blendValue);
        host.StepSeconds(0.2f);
        Assert.Equal(reached - 0.2f, blend.blendValue, 1);
        host.StepSeconds(0.5f);
        Assert.Equal(0, blend.blendValue);
        // back at the clear colour the blend costs nothing
        host.Renderer.ResetCounts();
        host.Step();
        Assert.Equal(0, host.Renderer.PassFrames);
    }

    [Fact]
    public void ABlendOfNoTime_ArrivesAtOnce_EvenWhileTimeStands()
    {
        Time.timeScale = 0;
        blend.Blend(0, 0, Color.clear, Color.red);
        // With the time scale at 0 this frame leaves the value at 0. The first frame after time
        // runs again takes it to 1 in a single step.
        host.Step();
        Assert.Equal(0, blend.blendValue);
        Time.timeScale = 1;
        host.Step();
        Assert.Equal(1, blend.blendValue);
        Assert.Equal(ScreenBlend.State.Blend1, blend.state);
    }

    [Fact]
    public void EffectsPlayingTogether_ApplyShockThenShakeThenBlendThenFade()
    {
        wave.Play();
        quake.Play();
        blend.Blend(0, 0.1f, Color.clear, Color.red);
        fader.Fade(1);
        // Twelve frames are 0.2 s: the blend of 0.1 s has settled on red, while the wave, the
        // quake and the fade are still running. So all four passes are active, and the list shows
        // their order.
        host.Step(12);
        Assert.Equal([ScreenShaders.Ripple, ScreenShaders.Offset, ScreenShaders.Blend, ScreenShaders.Fade], host.Renderer.LastPassShaders);
    }
}
