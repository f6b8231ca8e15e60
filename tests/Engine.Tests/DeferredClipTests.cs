using Engine;

namespace Engine.Tests;

public sealed class DeferredClipTests
{
    [Fact]
    public void APlayedDeferredClip_KeepsItsLengthsTime_WithoutMakingItsSamples()
    {
        var made = 0;
        var clip = AudioClip.Deferred("tone", 30, 1, 60, () => { made++; return new float[30]; });
        using var host = new HeadlessHost();
        var source = new GameObject("voice").AddComponent<AudioSource>();

        source.PlayOneShot(clip);
        host.Step(29);
        Assert.True(source.isPlaying);
        host.Step(2);

        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(0, made);
        Assert.False(clip.SamplesMade);
    }

    [Fact]
    public void ADeferredClip_IsMadeOnce_ThoughReadFromManyThreads()
    {
        var made = 0;
        var clip = AudioClip.Deferred("tone", 4, 2, 100, () => { Interlocked.Increment(ref made); return [0.1f, 0.2f, 0.3f, 0.4f]; });

        var reads = new float[16][];
        Parallel.For(0, reads.Length, i => reads[i] = clip.samples);

        Assert.Equal(1, made);
        Assert.All(reads, r => Assert.Same(reads[0], r));
        Assert.Equal(2, clip.samplesPerChannel);
    }

    [Fact]
    public void ADeferredClipMadeAtAnotherLength_IsAFault()
    {
        var clip = AudioClip.Deferred("tone", 10, 1, 100, () => new float[9]);
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }
}
