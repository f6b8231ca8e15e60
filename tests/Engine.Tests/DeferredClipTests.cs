/*
 * Checks that a clip made by AudioClip.CreateDeferred or LoadWav knows its length and format at
 * once but gets its samples only when they are first read. Most tests count the runs of the sample
 * factory, so that both an early load and a repeated one show up.
 */
using Engine;

namespace Engine.Tests;

public sealed class DeferredClipTests
{
    [Fact]
    public void APlayedDeferredClip_KeepsItsLengthsTime_WithoutMakingItsSamples()
    {
        var made = 0;
        var clip = AudioClip.CreateDeferred("tone", 30, 1, 60, () => { made++; return new float[30]; });
        using var host = new HeadlessHost();
        var source = new GameObject("voice").AddComponent<AudioSource>();

        source.PlayOneShot(clip);
        // The clip lasts 30 / 60 = 0.5 s. The checks come after 29 and 31 frames, either side of
        // the expected end, so the exact frame of stopping is left open.
        host.Step(29);
        Assert.True(source.isPlaying);
        host.Step(2);

        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(0, made);
        Assert.False(clip.IsLoaded);
    }

    [Fact]
    public void ADeferredClip_IsMadeOnce_ThoughReadFromManyThreads()
    {
        var made = 0;
        // The counter is interlocked because a faulty clip could run this factory on several
        // threads, and a plain increment might hide that.
        var clip = AudioClip.CreateDeferred("tone", 4, 2, 100, () => { Interlocked.Increment(ref made); return [0.1f, 0.2f, 0.3f, 0.4f]; });

        var reads = new float[16][];
        Parallel.For(0, reads.Length, i => reads[i] = clip.samples);

        Assert.Equal(1, made);
        Assert.All(reads, r => Assert.Same(reads[0], r));
        Assert.Equal(2, clip.samplesPerChannel);
    }

    [Fact]
    public void SamplesAreLoadedOnceWhenFirstRead()
    {
        var loads = 0;
        var clip = AudioClip.CreateDeferred("a", 4, 2, 22050, () => { loads++; return [0.1f, 0.2f, 0.3f, 0.4f]; });
        Assert.Equal((2, 4f / (2 * 22050)), (clip.samplesPerChannel, clip.length));
        Assert.Equal(0, loads);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], clip.samples);
        Assert.Same(clip.samples, clip.samples);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void ALoadOfAnotherLengthIsSilenceOfTheListedLength()
    {
        var clip = AudioClip.CreateDeferred("b", 3, 1, 44100, () => [1f]);
        // Even the one sample that was delivered is dropped: the result is three zeros, not 1, 0,
        // 0.
        Assert.Equal(new float[3], clip.samples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaveFileIsReadWhenItsSamplesAreFirstAskedFor(bool goneBeforePlay)
    {
        var path = Path.Combine(Path.GetTempPath(), "deferred-" + Guid.NewGuid().ToString("N") + ".wav");
        // 40001 samples do not divide into stereo pairs; the odd last one is gone after loading,
        // which leaves 40000.
        var samples = Enumerable.Range(0, 40001).Select(i => MathF.Sin(i * 0.01f) * 0.9f).ToArray();
        AudioClip.Create("music", samples, 2, 22050).SaveWav(path);
        try
        {
            var eager = AudioClip.ReadWav(new MemoryStream(File.ReadAllBytes(path)), "music");
            var clip = AudioClip.LoadWav(path)!;
            Assert.False(clip.IsLoaded);
            Assert.Equal((eager.channels, eager.frequency, eager.samplesPerChannel, 40000), (clip.channels, clip.frequency, clip.samplesPerChannel, clip.sampleCount));
            if (goneBeforePlay) File.Delete(path);
            Assert.Equal(goneBeforePlay ? new float[40000] : eager.samples, clip.samples);
        }
        finally
        {
            // File.Delete does nothing when the file is already gone, so this suits both cases.
            File.Delete(path);
        }
    }
}
