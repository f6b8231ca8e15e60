/*
 * Checks how PreferenceStore.Save merges with a file that another store has written since it was
 * loaded. TwoCopies writes a start state and opens two stores on it; the tests change both, save
 * them in a chosen order and read the file through a fresh third store. The order of the saves
 * matters, as the later one meets what the earlier one wrote. Keys covered by a
 * PreferenceMergeRule are settled by that rule when both sides changed them.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Two copies of the game on one store file: each save writes only what its copy changed, over the file as it is.</summary>
public sealed class PreferenceMergeTests : IDisposable
{
    /// <summary>
    /// A fresh name per test object, so tests running at once do not share a store file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-merge-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "prefs.txt");

    // a test rule: "hi" + number keeps the higher value, and "hiBy" + number follows it
    private static readonly PreferenceMergeRule Highest = new(["hi", "hiBy"], group =>
        (group.Mine.TryGetValue("hi", out var m) ? (int)m : 0) > (group.Theirs.TryGetValue("hi", out var t) ? (int)t : 0) ? group.Mine : group.Theirs);

    public PreferenceMergeTests()
    {
        Directory.CreateDirectory(dir);
        PreferenceMerge.Add(Highest);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Both stores load after the first save, so they start from the same values and differ by
    /// their own later changes alone.
    /// </summary>
    private (PreferenceStore a, PreferenceStore b) TwoCopies(params (string key, int value)[] start)
    {
        var first = new PreferenceStore(FilePath);
        foreach (var (key, value) in start) first.SetInt(key, value);
        first.Save();
        return (new PreferenceStore(FilePath), new PreferenceStore(FilePath));
    }

    [Fact]
    public void EachCopyKeepsItsOwnKeys_TheLastWriteOfASharedKeyWins_AndBothSeeTheResult()
    {
        var (a, b) = TwoCopies(("shared", 1), ("goneInA", 1), ("keptByB", 1));
        a.SetInt("onlyA", 10);
        a.SetInt("shared", 2);
        a.DeleteKey("goneInA");
        b.SetInt("onlyB", 20);
        b.SetInt("shared", 3);

        // Since b saves last, its 3 beats the 2 from a. It did not touch goneInA, so its save must
        // not bring that key back.
        a.Save();
        b.Save();

        var file = new PreferenceStore(FilePath);
        Assert.Equal((10, 20, 3, false, 1), (file.GetInt("onlyA"), file.GetInt("onlyB"), file.GetInt("shared"), file.HasKey("goneInA"), file.GetInt("keptByB")));
        // the later writer read the file as it wrote it; the earlier sees it at its next save
        Assert.Equal(10, b.GetInt("onlyA"));
        // Nothing has changed in this copy since its last save, yet saving must still take in what
        // b wrote.
        a.Save();
        Assert.Equal((20, 3), (a.GetInt("onlyB"), a.GetInt("shared")));
    }

    [Fact]
    public void AValueSetBackToWhatWasRead_DoesNotOverwriteAnotherCopysChange()
    {
        var (a, b) = TwoCopies(("MusicVolume", 5));
        // Ending on the 5 it had loaded, a has nothing to write. It saves last, so counting this
        // as a change would replace the 9 from b.
        a.SetInt("MusicVolume", 7);
        a.SetInt("MusicVolume", 5);
        b.SetInt("MusicVolume", 9);

        b.Save();
        a.Save();

        Assert.Equal(9, new PreferenceStore(FilePath).GetInt("MusicVolume"));
    }

    [Fact]
    public void DeleteAll_ClearsWhatTheOtherCopyWroteBefore_ButNotWhatItWritesAfter()
    {
        var (a, b) = TwoCopies(("old", 1));
        b.SetInt("before", 2);
        b.Save();
        // This copy loaded before b wrote its key, yet that key must go as well. The later save by
        // b adds just its new key and does not repeat the one it had already saved.
        a.DeleteAll();
        a.SetInt("fresh", 3);
        a.Save();
        b.SetInt("after", 4);
        b.Save();

        var file = new PreferenceStore(FilePath);
        Assert.Equal((false, false, 3, 4), (file.HasKey("old"), file.HasKey("before"), file.GetInt("fresh"), file.GetInt("after")));
    }

    [Theory]
    [InlineData(500, 300, 500, "a")]
    [InlineData(300, 500, 500, "b")]
    public void AGroupWithARule_IsMergedByIt_WhenBothCopiesChangedIt(int inA, int inB, int kept, string by)
    {
        // The number 2 ties both keys into one group. When b saves, Mine is its own pair and
        // Theirs the pair from a: 300 against 500 keeps Theirs, 500 against 300 keeps Mine, so the
        // name always goes with its score.
        var (a, b) = TwoCopies(("hi2", 100));
        a.SetInt("hi2", inA);
        a.SetString("hiBy2", "a");
        b.SetInt("hi2", inB);
        b.SetString("hiBy2", "b");

        a.Save();
        b.Save();

        var file = new PreferenceStore(FilePath);
        Assert.Equal((kept, by), (file.GetInt("hi2"), file.GetString("hiBy2")));
        // a key that only looks like the group's is not in it
        Assert.False(Highest.Matches("hiByX2", out _));
        // The number may be absent: plain hi matches and hands out an empty one.
        Assert.True(Highest.Matches("hi", out var none) && none.Length == 0);
    }

    [Fact]
    public void AGroupOnlyThisCopyChanged_IsWrittenAsItIs()
    {
        var (a, _) = TwoCopies(("hi1", 900), ("hiBy1", 1));
        // The rule would prefer 900 to 5, but the file's side has not changed, so the rule has no
        // say and the lower value is written.
        a.SetInt("hi1", 5);

        a.Save();

        Assert.Equal(5, new PreferenceStore(FilePath).GetInt("hi1"));
    }

    [Fact]
    public void TheLockIsHeldByOneAtATime_AndLetGoWhenDisposed()
    {
        // While the first lock is held, a second attempt gives up after 50 ms with an IOException.
        // The last attempt succeeds only if disposing the first has released it.
        var path = FilePath + ".lock";
        using (FileLock.Take(path, TimeSpan.FromSeconds(1)))
            Assert.ThrowsAny<IOException>(() => FileLock.Take(path, TimeSpan.FromMilliseconds(50)).Dispose());
        FileLock.Take(path, TimeSpan.FromMilliseconds(50)).Dispose();
    }
}
