/*
 * Checks how pictures become clouds of particles: one builder samples a sprite on a grid, the
 * other reads back a render texture and rebuilds its cloud every three seconds. Most tests make a
 * builder with Builder, feed it a Coded texture whose pixels hold their own coordinates, and read
 * the result with All, so that index, colour and position can be checked against each other.
 * Particles are stored row by row: column i of row g, in a grid c wide, has index g * c + i. The
 * constructor seeds the engine's shared random generator, so the random speeds repeat from run to
 * run.
 */
using Engine;

namespace Game.Tests.Screen;

/// <summary>The two picture-to-particle builders, on particle systems at the centre of a root object.</summary>
public sealed class PictureParticlesTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 1f / 60f);

    public PictureParticlesTests() => Engine.Random.InitState(11);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object stands at (500, 800), away from the origin, so world and local positions cannot
    /// be confused. The particle system is added and set up before the builder that uses it.
    /// </summary>
    private static T Builder<T>(ParticleSimulationSpace space = ParticleSimulationSpace.World, int max = 5000) where T : MonoBehaviour, new()
    {
        var go = new GameObject("builder");
        go.transform.position = new Vector2(500, 800);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = max;
        ps.startLifetime = new ParticleRange(2);
        ps.simulationSpace = space;
        return go.AddComponent<T>();
    }

    private static Particle[] All(ParticleSystem ps)
    {
        var a = new Particle[ps.particleCount];
        ps.GetParticles(a);
        return a;
    }

    /// <summary>Each pixel tells where it is: red = column, green = row, blue marks the picture's own region.</summary>
    private static Texture2D Coded(int width, int height, int regionX = 0)
    {
        // A byte holds coordinates up to 255, so sides up to 256 stay exact. Left of the region
        // the red value wraps, 0 - 8 giving 248, and blue is 0, so a sample from outside the
        // region stands out. Alpha changes from column to column to show whether it is carried
        // over.
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x - regionX), (byte)y, (byte)(x >= regionX ? 200 : 0), (byte)(x % 2 == 0 ? 255 : 100)));
        return t;
    }

    [Fact]
    public void ASprite_GivesOneParticlePerGridPoint_ColouredByThePixelOneStepApartInBothDirections()
    {
        var effect = Builder<ParticleEffect>();
        // a 12 × 16 sprite at the right of a 20 × 16 atlas: the step is 12 / 4 = 3 in both directions
        var sprite = Sprite.Create(Coded(20, 16, regionX: 8), new Rect(8, 0, 12, 16));
        // The step comes from the width and serves the rows as well: the sixth row reads pixel row
        // 3 × 5 = 15, the last of the 16.
        effect.BuildFromSprite(sprite, new Vector2(100, 200), 0, 4, 6, 10, 5);

        var all = All(effect.System!);
        Assert.Equal(24, all.Length);
        for (var g = 0; g < 6; g++)
            for (var i = 0; i < 4; i++)
            {
                var p = all[g * 4 + i];
                // Alpha follows the atlas column, 8 + 3i, which is even just when i is even.
                Assert.Equal(new Color32((byte)(3 * i), (byte)(3 * g), 200, (byte)(i % 2 == 0 ? 255 : 100)), p.startColor);
                // The grid is centred by whole columns and rows: column 0 lies at 100 - 20 = 80,
                // row 0 at 200 - 15 = 185, and column 2 of row 3 on the centre itself.
                Assert.Equal(new Vector2(100 + 10 * (i - 2), 200 + 5 * (g - 3)), p.position);
                Assert.Equal(effect.StartSize, p.startSize);
            }
    }

    [Fact]
    public void TheParticles_DriftAlongTheirOffsetFromTheCentre_AtASpeedInTheRange()
    {
        var effect = Builder<ParticleEffect>();
        // A negative minimum lets some particles drift inwards, which the last two checks of this
        // test look for.
        effect.MinVelocity = -5;
        effect.MaxVelocity = 8;
        effect.BuildFromSprite(Sprite.Create(Coded(16, 16)), new Vector2(0, 0), 0, 8, 8, 3, 3);
        var all = All(effect.System!);
        // Column 4 of row 4 in an 8 × 8 grid has no offset, so it has no direction to drift in and
        // must stand still.
        var centre = all[4 * 8 + 4];
        Assert.Equal(Vector2.zero, centre.position);
        Assert.Equal(Vector2.zero, centre.velocity);
        foreach (var p in all.Where(p => p.position != Vector2.zero))
        {
            // The projection on the outward direction is the signed speed. That its size equals
            // the length of the velocity shows there is no sideways part.
            var along = Vector2.Dot(p.velocity, p.position.normalized);
            Assert.InRange(along, -5.001f, 8.001f);
            Assert.Equal(MathF.Abs(along), p.velocity.magnitude, 3);
        }
        Assert.Contains(all, p => Vector2.Dot(p.velocity, p.position) < 0);
        Assert.Contains(all, p => Vector2.Dot(p.velocity, p.position) > 0);
    }

    [Fact]
    public void ARotation_TurnsTheGrid()
    {
        var effect = Builder<ParticleEffect>();
        // Before turning, the first particle's offset is (0 - 1) × 10 both ways, (-10, -10); a
        // quarter turn anticlockwise makes that (10, -10).
        effect.BuildFromSprite(Sprite.Create(Coded(4, 4)), Vector2.zero, 90, 2, 2, 10, 10);
        var all = All(effect.System!);
        // column 0, row 0 is one step left and down; turned a quarter it lies right and down
        Assert.Equal(10, all[0].position.x, 3);
        Assert.Equal(-10, all[0].position.y, 3);
    }

    [Fact]
    public void ALocalSystem_TakesTheWorldPositionIntoItsOwnSpace()
    {
        var effect = Builder<ParticleEffect>(ParticleSimulationSpace.Local);
        effect.BuildFromSprite(Sprite.Create(Coded(4, 4)), new Vector2(520, 790), 0, 2, 2, 4, 4);
        var all = All(effect.System!);
        // Index 3 is column 1 of row 1, which has no offset, so it shows the centre alone: (520,
        // 790) less the object's (500, 800) is (20, -10).
        Assert.Equal(new Vector2(20, -10), all[3].position);
    }

    [Fact]
    public void ABuild_LaysOutOnlyItsOwnParticles_AndLeavesThoseStillFlying()
    {
        var effect = Builder<ParticleEffect>();
        var ps = effect.System!;
        // Without a start speed the three emitted particles stay on the object's position and can
        // be told from the built ones.
        ps.startSpeed = new ParticleRange(0);
        ps.Emit(3);
        effect.BuildFromSprite(Sprite.Create(Coded(4, 4)), new Vector2(40, 40), 0, 2, 2, 4, 4);
        var all = All(ps);
        Assert.Equal(7, all.Length);
        Assert.All(all.Take(3), p => Assert.Equal(new Vector2(500, 800), p.position));
        // The built particles come after the three in flight. The first of them lies one step of 4
        // left of and below (40, 40).
        Assert.Equal(new Vector2(36, 36), all[3].position);
    }

    // the build writes its particles in place: those already flying, unread since they were let go, go on as if it had not happened
    [Fact]
    public void ParticlesInFlight_MoveOnThroughABuild_AsTheyWouldWithoutIt()
    {
        var flights = new List<Particle[]>();
        // Both runs start from the same seed and take ten frames, the second with a build half
        // way. The three particles emitted first must end with the same position and velocity in
        // both.
        foreach (var build in new[] { false, true })
        {
            Engine.Random.InitState(5);
            var effect = Builder<ParticleEffect>();
            var ps = effect.System!;
            ps.gravity = new Vector2(0, -30);
            ps.Emit(3);
            host.Step(5);
            if (build) effect.BuildFromSprite(Sprite.Create(Coded(4, 4)), new Vector2(40, 40), 0, 2, 2, 4, 4);
            host.Step(5);
            flights.Add(All(ps).Take(3).ToArray());
            // The first run's system is switched off so that it does not go on running while the
            // second is stepped on the same host.
            effect.gameObject.SetActive(false);
        }
        Assert.Equal(flights[0].Select(p => (p.position, p.velocity)), flights[1].Select(p => (p.position, p.velocity)));
        // Two runs in which nothing moved would agree as well, so this makes sure the particles
        // did leave their start.
        Assert.NotEqual(new Vector2(500, 800), flights[1][0].position);
    }

    [Fact]
    public void AGridLargerThanTheSystemsRoom_IsCutShortWithoutFailing()
    {
        var effect = Builder<ParticleEffect>(max: 10);
        // The grid asks for 16 particles and the system has room for 10.
        effect.BuildFromSprite(Sprite.Create(Coded(8, 8)), Vector2.zero, 0, 4, 4, 1, 1);
        Assert.Equal(10, effect.System!.particleCount);
    }

    [Fact]
    public void TheTestGrid_StartsAtTheTopLeft_AndStepsRightAndDown()
    {
        var effect = Builder<ParticleEffect>();
        effect.BuildEffect(4, 3, new Vector2(100, 100), 10, 20);
        var all = All(effect.System!);
        Assert.Equal(12, all.Length);
        // Half the grid lies to each side of the centre: 100 - 4 × 10 / 2 = 80 and 100 + 3 × 20 /
        // 2 = 130. Index 4 begins the second row, 20 lower.
        Assert.Equal(new Vector2(80, 130), all[0].position);
        Assert.Equal(new Vector2(110, 130), all[3].position);
        Assert.Equal(new Vector2(80, 110), all[4].position);
        Assert.All(all, p =>
        {
            Assert.Equal((Color32)Color.red, p.startColor);
            Assert.Equal(0.2f, p.startSize);
            Assert.InRange(p.velocity.x, -0.75f, 0.75f);
            Assert.InRange(p.velocity.y, -0.1f, 0.1f);
        });
    }

    [Fact]
    public void TheRenderTextureBuilder_RebuildsItsFourThousandParticlesEveryThreeSeconds_InOpaqueColours()
    {
        var logo = Builder<RenderTextureToParticles>();
        // A lifetime of one second, shorter than the three between builds, leaves the system empty
        // before the next cloud comes.
        logo.System!.startLifetime = new ParticleRange(1);
        logo.renderTexture = new RenderTexture(256, 64);
        logo.renderTexture.Blit(Coded(256, 64));
        host.Step();

        host.StepSeconds(2.9f);
        Assert.Equal(0, logo.System.particleCount);
        host.StepSeconds(0.2f);
        var all = All(logo.System);
        Assert.Equal(128 * 32, all.Length);
        // The timer starts over with each build, so it holds only the time since the last one.
        Assert.InRange(logo.time, 0, 0.2f);
        // the step is 256 / 128 = 2 both ways; a read-back has colour only
        var p = all[5 * 128 + 7];
        // Column 7 of row 5 reads pixel (14, 10). Its place in the cloud is (500 - 114, 800 - 22)
        // = (386, 778), give or take the drift.
        Assert.Equal(new Color32(14, 10, 200, 255), p.startColor);
        // laid out a few frames ago, drifting at no more than five a second since
        Assert.Equal(new Vector2(500 + 2 * (7 - 64), 800 + 2 * (5 - 16)), p.position, new NearlyEqual(1));

        // About 4.6 s in, the first cloud has outlived its second; 1.6 s later the build due at
        // six seconds has filled the system again.
        host.StepSeconds(1.5f);
        Assert.Equal(0, logo.System.particleCount);
        host.StepSeconds(1.6f);
        Assert.Equal(128 * 32, logo.System.particleCount);
    }

    [Fact]
    public void AReadBackOfARenderTexture_IsAnOpaquePictureOfTheSameSize()
    {
        var rt = new RenderTexture(4, 2);
        var source = Coded(8, 4);
        rt.Blit(source);
        // The last of the 4 × 2 pixels, index 7, is column 3 of row 1 and comes from column 6 of
        // row 2 in the source.
        var copy = RenderTextureToParticles.toTexture2D(rt);
        Assert.Equal((4, 2), (copy.width, copy.height));
        // stretched to half: every other pixel, and every alpha full
        Assert.Equal(new Color32(6, 2, 200, 255), copy.GetPixels32()[7]);
        Assert.All(copy.GetPixels32(), c => Assert.Equal(255, c.a));
    }

    [Fact]
    public void TheParticleLogo_ReadsTheWordsCanvas_AndFreesItsTextureWhenTheCanvasGoes()
    {
        var parent = Ui.Canvas("Canvas").transform;
        var logo = ParticleBuilders.ParticleLogo(parent, Vector2.zero, 2);
        // The logo's canvas is recognised by drawing into a texture. Single fails if there is none
        // or more than one.
        var canvas = World.AllBehaviours().OfType<Canvas>().Single(c => c.targetTexture != null);
        Assert.Same(logo.renderTexture, canvas.targetTexture);
        // With less room the cloud of 4096 particles would be cut short.
        Assert.True(logo.System!.maxParticles >= 128 * 32);
        host.StepSeconds(0.6f);
        // nothing draws headless, so the cloud is there but black: additive, it shows nothing
        Assert.Equal(128 * 32, logo.System.particleCount);
        Assert.Equal(ParticleBlend.Additive, logo.System.blend);

        EngineObject.Destroy(canvas.gameObject);
        host.Step();
        // A destroyed engine object tests as false even though the field still holds a reference,
        // so this asks whether the texture has been freed.
        Assert.False(logo.renderTexture);
    }

    private sealed class NearlyEqual(float within) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => (a - b).magnitude < within;
        /// <summary>
        /// Nearness does not sort points into groups, so only a constant hash keeps the rule that
        /// equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
