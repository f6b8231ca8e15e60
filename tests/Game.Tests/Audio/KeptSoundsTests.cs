/*
 * Checks that synthesized sounds survive a round trip through the content cache. Each test points
 * the static cache folder at a new temporary directory, fills it with a first synthesis, harms a
 * file there if the case asks for it, and synthesizes again. With a good index the second run
 * returns unloaded clips that get their samples on first read; with a harmed index it makes them
 * up front.
 */
using Engine;

namespace Game.Tests.Audio;

/// <summary>The sounds kept in the content cache: read back only when played, and exactly what synthesis makes.</summary>
public sealed class KeptSoundsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kept-sounds-" + Guid.NewGuid().ToString("N"));

    public KeptSoundsTests() => ContentCache.Folder = folder;

    public void Dispose()
    {
        ContentCache.Folder = null;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("none")]
    [InlineData("damaged")]
    [InlineData("missing")]
    [InlineData("cut")]
    public void AKeptClipIsReadWhenFirstPlayedAndSoundsAsSynthesized(string harm)
    {
        var made = SoundBank.SynthesizeAll();
        Assert.All(made, c => Assert.True(c.IsLoaded));
        var bingo = Array.FindIndex(made, c => c.name == "bingo");
        var file = ContentCache.PathOf("sound:bingo")!;
        if (harm == "damaged")
        {
            var bytes = File.ReadAllBytes(file);
            // One flipped bit leaves the file length unchanged, so only a check of the contents
            // can notice it.
            bytes[bytes.Length / 2] ^= 0x40;
            File.WriteAllBytes(file, bytes);
        }
        else if (harm == "missing") File.Delete(file);
        else if (harm == "cut") File.WriteAllBytes(file, File.ReadAllBytes(file)[..^9]);

        var kept = SoundBank.SynthesizeAll();
        Assert.All(kept, c => Assert.False(c.IsLoaded));
        Assert.Equal(made.Select(c => (c.name, c.channels, c.frequency, c.length)), kept.Select(c => (c.name, c.channels, c.frequency, c.length)));
        // Reading the samples triggers the load, so a harmed bingo file is noticed and made good
        // here, not in SynthesizeAll.
        Assert.Equal(made[bingo].samples, kept[bingo].samples);
        Assert.Equal(made[0].samples, kept[0].samples);
        // Reading other clips must not load this one.
        Assert.False(kept[^1].IsLoaded);
        // a clip made again is kept again
        Assert.Equal(made[bingo].samples, SoundBank.SynthesizeAll()[bingo].samples);
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void ADamagedIndexMakesEveryClipAgain()
    {
        SoundBank.SynthesizeAll();
        var index = ContentCache.PathOf("sounds")!;
        var bytes = File.ReadAllBytes(index);
        bytes[^40] ^= 1;
        File.WriteAllBytes(index, bytes);

        var again = SoundBank.SynthesizeAll();
        Assert.All(again, c => Assert.True(c.IsLoaded));
        // Unloaded clips here prove that the run above also wrote a good index again.
        Assert.All(SoundBank.SynthesizeAll(), c => Assert.False(c.IsLoaded));
    }
}
