/*
 * Starts the effects through the round itself, by opening a bonus, tapping a cell or using an
 * item, and then reads what the effect objects hold after a counted number of frames.
 * BonusViewRound serves the hammer, the bingo title and the super bingo, PowerUpRound the anchor
 * and the item dust. Each test builds its own round and disposes it at the end, so the shared
 * effect instances are looked up only after the round exists.
 */
using Arena;
using Engine;
using Game.Tests.PowerUps;
using Game.Tests.PowerUps.Views;

namespace Game.Tests.Screen;

/// <summary>The effects as the round's scene starts them: sparks, the blow, the bingo ring, the super bingo, the frost and the dust.</summary>
public sealed class RoundEffectsTests
{
    /// <summary>
    /// Finds a system by its object's name among all live behaviours and throws if there is none,
    /// so call it only once the round has built the effect.
    /// </summary>
    private static ParticleSystem Named(string name) => World.AllBehaviours().OfType<ParticleSystem>().First(p => p.name == name);

    [Fact]
    public void TheRoundFadesInFromBlack_AndLeavesThePassOff()
    {
        using var b = new BonusViewRound();
        Assert.NotNull(CameraShader.Instance);
        // No frame is stepped here, so the fade must already be over when the round's constructor
        // returns.
        Assert.False(CameraShader.Instance!.PassEnabled);
        Assert.Equal(0, CameraShader.Instance.BlendValue);
    }

    [Fact]
    public void TheHammersSparks_FlyAtEachImpactOfItsSwing_AndNeverDrawFromTheSharedSource()
    {
        using var b = new BonusViewRound();
        b.Open(b.Round.ShowHammerBonus, GameState.Hammer);
        var sparks = Named("Sparks");
        // Taken before the first swing and compared after the last: the sparks must leave this
        // count as it was.
        var draws = ArenaPlatform.SharedDraws;
        var seen = new List<int>();
        // Impacts lie about 66 frames apart (1.1 s at 60 frames a second), so 150 frames hold at
        // least two.
        for (var i = 0; i < 150; i++)
        {
            b.R.Step();
            seen.Add(sparks.particleCount);
        }
        Assert.Contains(16, seen);
        // every burst dies out before the next swing lands, 1.1 s later
        var bursts = Enumerable.Range(1, seen.Count - 1).Where(i => seen[i - 1] == 0 && seen[i] > 0).ToList();
        Assert.True(bursts.Count >= 2);
        Assert.All(bursts.Zip(bursts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 65, 67));
        Assert.Equal(draws, ArenaPlatform.SharedDraws);
    }

    [Fact]
    public void AHammerBlow_SendsARingFromTheStruckCell_ShakesTheScreen_AndThrowsChips()
    {
        using var b = new BonusViewRound();
        b.Open(b.Round.ShowHammerBonus, GameState.Hammer);
        // The hammer needs a cell that is still open, so the target is the first ball on the card
        // that is not marked yet.
        var slot = b.R.Cards.FindSlotByNumber(b.Card.balls.First(x => x.GetState(b.Card.Id) == MarkState.NotMarked).number)!;
        var at = HeadlessHost.ScreenCentre(slot.gameObject);
        b.R.Tap(slot.gameObject);
        b.R.Step(2);

        var wave = Shockwave.Instance!;
        Assert.True(wave.IsPlaying);
        // The ring's centre is a fraction of the screen, so the cell's pixel position is divided
        // by the screen size before comparing.
        Assert.Equal(at.x / Engine.Screen.width, wave.CenterX, 3);
        Assert.Equal(at.y / Engine.Screen.height, wave.CenterY, 3);
        Assert.True(EarthQuake.Instance!.IsPlaying);
        var chips = World.AllBehaviours().OfType<ParticleSystem>().Single(p => p.name == "Debris");
        Assert.Equal(28, chips.particleCount);
        // Ninety frames are 1.5 s, longer than both the ring (one second) and the shake (about
        // 1.33 s).
        b.R.Step(90);
        Assert.False(wave.IsPlaying);
        Assert.False(EarthQuake.Instance.IsPlaying);
    }

    [Fact]
    public void TheLastLetterOfTheBingoTitle_LandsWithARingFromTheTitle()
    {
        using var b = new BonusViewRound();
        Assert.False(Shockwave.Instance!.IsPlaying);
        b.Round.ShowBingoTitle(0, 0.1f);
        // The ring must start after frame 30 and by frame 60, which ties it to the last letter and
        // not to the start of the title.
        b.R.Step(30);
        Assert.False(Shockwave.Instance.IsPlaying);
        b.R.Step(30);
        Assert.True(Shockwave.Instance.IsPlaying);
        // The title uses the ring alone; the shake comes with the hammer blow and the super bingo.
        Assert.False(EarthQuake.Instance!.IsPlaying);
    }

    [Fact]
    public void TheSuperBingoShow_RainsConfetti_HitsWithRingAndShake_AndTakesItsConfettiAlongWhenItEnds()
    {
        using var b = new BonusViewRound();
        b.Round.PlaySuperBingo();
        b.R.Step(10);
        var confetti = Named("Confetti");
        Assert.InRange(confetti.particleCount, 40, 60);
        Assert.False(Shockwave.Instance!.IsPlaying);
        // At frame 10 there is only confetti; by frame 35 the hit has started both the ring and
        // the shake.
        b.R.Step(25);
        Assert.True(Shockwave.Instance.IsPlaying);
        Assert.True(EarthQuake.Instance!.IsPlaying);
        b.R.Step(60);
        Assert.True(confetti.particleCount > 100);
        Assert.True(b.R.StepUntil(() => b.R.State == GameState.Play, 400));
        // One more frame is stepped after the state returns to Play, and no confetti may be left
        // by then.
        b.R.Step();
        Assert.Equal(0, confetti.particleCount);
    }

    [Fact]
    public void TheAnchor_FrostsTheScreenWhileItHolds_AndThawsWhenItEnds()
    {
        using var p = new PowerUpRound();
        var blend = ScreenBlend.Instance!;
        var material = blend.material!;
        Assert.True(ScreenShaders.IsNeutral(material));
        // Item 6 starts the anchor, whose view is waited for below. Thirty frames are then enough
        // for the blend to reach 1, and later to fall back to 0.
        p.Tap(p.Give(6));
        p.R.Step(30);
        Assert.Equal(1, blend.blendValue);
        Assert.False(ScreenShaders.IsNeutral(material));
        Assert.True(p.R.StepUntil(() => !BonusAnchorView.IsActive));
        p.R.Step(30);
        Assert.Equal(0, blend.blendValue);
        Assert.True(ScreenShaders.IsNeutral(material));
    }

    [Fact]
    public void AUsedItem_BreaksIntoACloudOfItsPicturesColours()
    {
        using var p = new PowerUpRound();
        var item = p.Give(3);
        var picture = item.transform.Find("Body")!.GetComponent<Image>()!.sprite!;
        var dust = Named("ItemDust");
        Assert.Equal(0, dust.particleCount);
        p.R.Tap(item.gameObject);
        p.R.Step(8);
        // The picture is split into a square grid with one particle for each cell, see-through
        // cells included. That is why the colour check below skips particles with alpha 0.
        Assert.Equal(ItemDissolve.Grid * ItemDissolve.Grid, dust.particleCount);
        var colours = new Particle[dust.particleCount];
        dust.GetParticles(colours);
        // Only red, green and blue are kept, so a particle's alpha has no part in the match.
        var opaque = picture.texture.GetPixels32().Where(c => c.a > 0).Select(c => (c.r, c.g, c.b)).ToHashSet();
        Assert.All(colours.Where(c => c.startColor.a > 0), c => Assert.Contains((c.startColor.r, c.startColor.g, c.startColor.b), opaque));
        Assert.True(p.R.StepUntil(() => dust.particleCount == 0, 120));
    }
}
