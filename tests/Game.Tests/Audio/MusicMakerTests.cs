/*
 * Checks where the generated music file ends up and what it contains. Both tests redirect the
 * static streaming assets path into a temporary root and call EnsureMusicFile, whose answer is a
 * bare file name when the data folder works and a full path when it had to fall back. Dispose puts
 * the earlier path back, since the setting outlives the test.
 */
using Engine;

namespace Game.Tests.Audio;

public sealed class MusicMakerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string previousStreaming = Application.streamingAssetsPath;
    private readonly string root = Path.Combine(Path.GetTempPath(), "bingo-music-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        host.Dispose();
        Application.streamingAssetsPath = previousStreaming;
        try { Directory.Delete(root, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void TheMusicIsWrittenOnceIntoTheDataFolderAsALoopOfSixteenToThirtyTwoSeconds()
    {
        Application.streamingAssetsPath = Path.Combine(root, "Data");

        Assert.Equal(MusicMaker.FileName, MusicMaker.EnsureMusicFile());
        var path = Path.Combine(Application.streamingAssetsPath, MusicMaker.FileName);
        var written = File.GetLastWriteTimeUtc(path);
        Assert.Equal(MusicMaker.FileName, MusicMaker.EnsureMusicFile());
        // An unchanged write time shows that the second call found the file and did not write it
        // again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));

        var clip = AudioClip.LoadWav(path)!;
        Assert.InRange(clip.length, 16f, 32f);
        Assert.Equal(2, clip.channels);
        var peak = clip.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 1f);
    }

    [Fact]
    public void AnUnwritableDataFolderFallsBackToThePersistentFolderByFullPath()
    {
        Directory.CreateDirectory(root);
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "");
        // A plain file stands where a parent directory is needed, so creating Data below it must
        // fail.
        Application.streamingAssetsPath = Path.Combine(blocker, "Data");

        var answer = MusicMaker.EnsureMusicFile();

        Assert.Equal(Path.Combine(Application.persistentDataPath, MusicMaker.FileName), answer);
        Assert.True(File.Exists(answer));
        // Path.Combine drops its first part when the second is rooted, so one join serves both
        // kinds of answer.
        Assert.Equal(answer, Path.Combine(Application.streamingAssetsPath, answer)); // what the loader will open
    }
}
