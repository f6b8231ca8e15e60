using Engine;

namespace Engine.Tests;

public class DeferredClipTests
{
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
        Assert.Equal(new float[3], clip.samples);
    }
}
