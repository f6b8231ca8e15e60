/*
 * Checks ParticleSystem from emission to drawing: motion, bursts and rates, stopping, limits,
 * sorting on the screen, and work put off until particles are read. Each test builds its systems
 * with System, which fixes lifetime, speed and size so that results can be worked out by hand, and
 * advances them with host.Step, where one frame is 0.1 s. All fetches the current particles, and
 * that reading is itself what triggers the postponed motion and colours the last tests look at.
 * Time scale and random state are static, so Dispose resets the first and the constructor seeds
 * the second.
 */
using Engine;

namespace Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Frames are really drawn here, which the triangle counts need. Tests about unread particles
    /// switch this off, since drawing would look at the particles too.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f, width: 1080, height: 1920) { DrawFrames = true };
    private readonly RectTransform canvas;

    public ParticleSystemTests()
    {
        var go = new GameObject("canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas = go.transform;
        Engine.Random.InitState(3);
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        host.Dispose();
    }

    private ParticleSystem System(string name = "ps")
    {
        var ps = new GameObject(name, canvas).AddComponent<ParticleSystem>();
        ps.startLifetime = new ParticleRange(1);
        ps.startSpeed = new ParticleRange(100);
        ps.startSize = new ParticleRange(10);
        return ps;
    }

    private static Particle[] All(ParticleSystem ps)
    {
        var a = new Particle[ps.particleCount];
        ps.GetParticles(a);
        return a;
    }

    [Fact]
    public void EmittedParticles_MoveWithTheirVelocityAndGravity_AndDieAtTheEndOfTheirLifetime()
    {
        var ps = System();
        ps.arcStart = 90;
        ps.arc = 0; // straight up
        ps.gravity = new Vector2(0, -100);
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        Assert.All(All(ps), p => Assert.Equal(Vector2.zero, p.position));

        host.Step(); // 0.1 s: v = 100 - 10, y = 9
        Assert.All(All(ps), p =>
        {
            // Gravity changes the velocity before the particle moves: 90 * 0.1 = 9. Moving first
            // would give y = 10.
            Assert.Equal(90, p.velocity.y, 3);
            Assert.Equal(9, p.position.y, 3);
            Assert.Equal(0.9f, p.remainingLifetime, 4);
            Assert.Equal(1, p.startLifetime);
        });

        host.Step(9);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesStandStillWhileTimeStands_UnlessTheSystemRunsOnUnscaledTime()
    {
        var scaled = System("scaled");
        var unscaled = System("unscaled");
        unscaled.useUnscaledTime = true;
        scaled.Emit(1);
        unscaled.Emit(1);
        Time.timeScale = 0;
        host.Step(3);
        // Three frames pass with the scale at 0: the scaled particle keeps its full second, the
        // other drops to 1 - 0.3 = 0.7.
        Assert.Equal(1, All(scaled)[0].remainingLifetime);
        Assert.Equal(0.7f, All(unscaled)[0].remainingLifetime, 4);
    }

    [Fact]
    public void Play_BurstsOnTheNextStep_EndsItsCycle_AndStopsPlayingOnceTheLastParticleHasDied()
    {
        var ps = System();
        ps.burstCount = 8;
        ps.duration = 0.2f;
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        host.Step();
        Assert.Equal(8, ps.particleCount);
        ps.Play(); // still playing: no second burst
        host.Step(2);
        Assert.Equal(8, ps.particleCount);
        // After three frames the 0.2 s cycle is over, so emission has ended, but the particles
        // live for 1 s and keep isPlaying true. Eight more frames outlast them, and only then does
        // Play start a new burst.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        host.Step(8);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        host.Step();
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void ALoopingSystem_EmitsAtItsRate_AndBurstsEveryCycle_UpToItsMaximum()
    {
        var ps = System();
        ps.loop = true;
        ps.duration = 0.5f;
        ps.rateOverTime = 20;
        ps.burstCount = 3;
        ps.startLifetime = new ParticleRange(100);
        ps.Play();
        host.Step(10); // one second: 20 by rate, a burst at 0 and at 0.5
        Assert.Equal(26, ps.particleCount);

        ps.maxParticles = 30;
        host.Step(10);
        // Another second would bring 26 more and reach 52, since a lifetime of 100 s lets none
        // die; the maximum holds the count at 30.
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void Stop_KeepsTheFlyingParticles_UnlessAskedToClear_AndSwitchingOffForgetsThem()
    {
        var ps = System();
        ps.loop = true;
        ps.rateOverTime = 10;
        ps.Play();
        host.Step(3);
        var flying = ps.particleCount;
        Assert.True(flying > 0);
        ps.Stop();
        host.Step();
        // At 10 a second, this frame would have added a particle had emission gone on. None is
        // lost either, because 0.4 s is well within the 1 s lifetime.
        Assert.Equal(flying, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);

        ps.Emit(4);
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesWrittenBack_KeepTheirOrder_AndThoseWithoutLifeAreDropped()
    {
        var ps = System();
        ps.Emit(4);
        var a = All(ps);
        for (var i = 0; i < a.Length; i++)
        {
            a[i].position = new Vector2(i, 0);
            a[i].startColor = new Color32((byte)(10 * i), 0, 0, 255);
        }
        // A particle without remaining life is left out and the rest close up, so the one written
        // at index 2, with red 20, is read back at index 1.
        a[1].remainingLifetime = 0;
        ps.SetParticles(a, a.Length);
        var back = All(ps);
        Assert.Equal([0f, 2f, 3f], back.Select(p => p.position.x));
        Assert.Equal(new Color32(20, 0, 0, 255), back[1].startColor);

        a[1].remainingLifetime = 0.5f;
        ps.maxParticles = 2;
        ps.SetParticles(a);
        // All four have life again, so it is the lowered maximum that cuts the count to two.
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void ShapeAndStartValues_StayWithinTheirRanges()
    {
        var ps = System();
        ps.shapeRadius = 50;
        ps.arcStart = 0;
        ps.arc = 90;
        ps.startSpeed = new ParticleRange(10, 20);
        ps.startSize = new ParticleRange(3, 4);
        ps.startPalette = [Color.red, Color.green];
        ps.Emit(200);
        Assert.All(All(ps), p =>
        {
            Assert.InRange(p.position.magnitude, 0, 50.001f);
            // The small tolerance is for rounding: the cosine of 90 degrees as a float need not be
            // exactly zero and may come out just below it.
            Assert.True(p.position.x >= -1e-3f && p.position.y >= -1e-3f, "in the first quarter");
            Assert.InRange(p.velocity.magnitude, 10 - 1e-3f, 20 + 1e-3f);
            Assert.InRange(p.startSize, 3, 4);
            Assert.Contains((Color)p.startColor, new[] { Color.red, Color.green });
        });
    }

    [Fact]
    public void ParticlesAreDrawnAsQuads_AmongTheCanvasesBySortingOrder_AndFadeWithTheirGroup()
    {
        var above = new GameObject("above");
        above.AddComponent<Canvas>().sortingOrder = 10;
        above.AddComponent<CanvasScaler>();
        new GameObject("top", above.transform).AddComponent<Image>().sprite = Sprite.Create(new Texture2D(1, 1) { name = "top" });
        new GameObject("bottom", canvas).AddComponent<Image>().sprite = Sprite.Create(new Texture2D(1, 1) { name = "bottom" });

        var middle = System("middle");
        middle.sortingOrder = 5;
        middle.sprite = Sprite.Create(new Texture2D(1, 1) { name = "spark" });
        middle.blend = ParticleBlend.Additive;
        var last = System("last");
        last.sortingOrder = 10;
        middle.Emit(3);
        last.Emit(2);

        var recorder = new RecordingRenderer();
        UISystem.Draw(recorder);
        // Sorting orders 0, 5, 10 and 10 decide this, not the order of creation, for "top" was
        // made before "bottom". At equal order the particles come after the canvas. The system
        // without a sprite is drawn as plain colour.
        Assert.Equal(["draw bottom", "draw spark additive", "draw top", "draw colour"], recorder.Draws());
        // Three particles are three quads of two triangles each, hence 6, all in one draw.
        Assert.Contains("draw spark additive x6", recorder.calls);

        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        recorder.calls.Clear();
        UISystem.Draw(recorder);
        // The group covers the first canvas with both systems on it, so at alpha 0 they are not
        // drawn at all; "top" belongs to another canvas and stays.
        Assert.Equal(["draw top"], recorder.Draws());
    }

    [Fact]
    public void LocalParticles_FollowTheirObject_WorldParticlesStayOnTheScreen()
    {
        var local = System("local");
        var world = System("world");
        world.simulationSpace = ParticleSimulationSpace.World;
        local.startSpeed = world.startSpeed = new ParticleRange(0);
        foreach (var s in new[] { local, world }) s.transform.anchoredPosition = new Vector2(100, 0);
        host.Step();
        local.Emit(1);
        world.Emit(1);
        // A local particle's position is relative to its own object, so it starts at zero wherever
        // that object stands; a world particle starts at the object's position. Speed 0 keeps any
        // movement out of it.
        Assert.Equal(Vector2.zero, All(local)[0].position);
        Assert.Equal(world.transform.position, All(world)[0].position);
    }

    [Fact]
    public void AQuietSystem_IsNotAdvancedOrDrawn()
    {
        var ps = System();
        host.Renderer.ResetCounts();
        host.Step(3);
        Assert.Equal(0, host.Renderer.TrianglesDrawn);
        ps.Emit(2);
        host.Step();
        Assert.Equal(4, host.Renderer.TrianglesDrawn);
    }

    // one system read every step (so moved every step), one read only at the end: the same particles, bit for bit
    [Fact]
    public void MotionCaughtUpWhenRead_IsTheMotionOfEveryStep_ThoughGravityAndDragChangeInFlight()
    {
        host.DrawFrames = false;
        var watched = System("watched");
        var unread = System("unread");
        foreach (var ps in new[] { watched, unread })
        {
            ps.loop = true;
            ps.rateOverTime = 7;
            ps.burstCount = 3;
            ps.startLifetime = new ParticleRange(0.5f, 2.5f);
            ps.angularVelocity = new ParticleRange(-90, 90);
            ps.gravity = new Vector2(3, -40);
        }
        // Both systems draw from one shared random sequence, so it is seeded again before each
        // Play. They run one after the other, as running together would mix their draws.
        Engine.Random.InitState(11);
        watched.Play();
        var drawnEachStep = Run(watched, readEachStep: true);
        Engine.Random.InitState(11);
        unread.Play();
        var drawnAtTheEnd = Run(unread, readEachStep: false);

        Assert.NotEmpty(drawnAtTheEnd);
        Assert.Equal(drawnEachStep.Select(p => (p.position, p.velocity, p.rotation, p.remainingLifetime)),
            drawnAtTheEnd.Select(p => (p.position, p.velocity, p.rotation, p.remainingLifetime)));
    }

    private Particle[] Run(ParticleSystem ps, bool readEachStep)
    {
        ps.gameObject.SetActive(true);
        for (var i = 0; i < 30; i++)
        {
            // The change comes after 12 frames, with particles in flight. Motion not yet applied
            // by then must still use the old gravity and drag, or the unread system would end up
            // elsewhere.
            if (i == 12) { ps.drag = 0.5f; ps.gravity = new Vector2(-6, 25); }
            host.Step();
            if (readEachStep) _ = All(ps);
        }
        // Over 3 s some particles outlive their 0.5 to 2.5 s and others are still young, so deaths
        // are covered by the comparison as well.
        var particles = All(ps);
        ps.gameObject.SetActive(false);
        return particles;
    }

    [Fact]
    public void ColoursTakenFromAPicture_PaintItOnlyWhenTheParticlesAreLookedAt()
    {
        host.DrawFrames = false;
        var painted = 0;
        var picture = new Texture2D(2, 1);
        picture.PaintOnFirstUse(px => { painted++; px[0] = new Color32(10, 20, 30, 40); px[1] = new Color32(50, 60, 70, 80); });
        var ps = System();
        ps.startLifetime = new ParticleRange(5);
        ps.Emit(3);
        // GetPixels32 is handed over without being called. Particles from index 1 on take pixels 1
        // and 0 in that order, and opaque replaces their alphas of 80 and 40 with 255; particle 0
        // keeps its own colour.
        ps.TakeColours(1, [1, 0], picture.GetPixels32, opaque: true);

        host.Step(20);
        Assert.Equal(0, painted);
        var particles = All(ps);
        Assert.Equal(1, painted);
        Assert.Equal([new Color32(50, 60, 70, 255), new Color32(10, 20, 30, 255)], particles.Skip(1).Select(p => p.startColor));
        _ = All(ps);
        Assert.Equal(1, painted);
    }

    // a long unread flight moves on without reading the picture its colours come from
    [Fact]
    public void AParticleUnreadForLong_StillWaitsToReadItsPicture()
    {
        host.DrawFrames = false;
        var painted = 0;
        var picture = new Texture2D(1, 1);
        picture.PaintOnFirstUse(px => { painted++; px[0] = new Color32(1, 2, 3, 4); });
        var ps = System();
        ps.startLifetime = new ParticleRange(100);
        ps.Emit(1);
        ps.TakeColours(0, [0], picture.GetPixels32, opaque: false);

        // 600 frames are 60 s, well inside the 100 s lifetime, so the particle is still there to
        // be read.
        host.Step(600);
        Assert.Equal(0, painted);
        var p = All(ps)[0];
        // With opaque off, the picture's own alpha of 4 comes through.
        Assert.Equal(new Color32(1, 2, 3, 4), p.startColor);
        Assert.Equal(1, painted);
    }
}
