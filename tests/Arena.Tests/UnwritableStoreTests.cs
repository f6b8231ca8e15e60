/*
 * Checks that ArenaStore keeps working in memory when it cannot keep its file and gives the cause
 * in Problem, and that a disk filling up later is reported through LastRefusedWrite. Each test
 * puts its own obstacle in a TempFolder and opens a real store on it. The using declarations
 * dispose in reverse order, so the store closes before its folder is deleted.
 */
namespace Arena.Tests;

/// <summary>A store that cannot keep its file says why, so the platform can refuse what would be played for nothing.</summary>
public sealed class UnwritableStoreTests
{
    [Theory]
    [InlineData("a file where the folder should be", StoreProblemKind.FolderNotWritable)]
    [InlineData("a folder where the file should be", StoreProblemKind.FileNotWritable)]
    [InlineData("a disk that fills at the first write", StoreProblemKind.DiskFull)]
    public void AStoreThatCannotKeepItsFile_LivesInMemory_AndSaysWhy(string situation, StoreProblemKind kind)
    {
        using var folder = new TempFolder();
        var data = folder.Path;
        var options = new ArenaStoreOptions();
        // The obstacle has to stand before Open runs, since Problem is read straight after it.
        switch (kind)
        {
            case StoreProblemKind.FolderNotWritable:
                data = folder.File("occupied");
                File.WriteAllText(data, "a file where the folder should be");
                break;
            case StoreProblemKind.FileNotWritable:
                Directory.CreateDirectory(folder.File(ArenaStore.FileName));
                break;
            default:
                // SQLite's own page cap answers every write past it as a full disk does
                options = options with { PageLimit = 1 };
                break;
        }

        using var store = ArenaStore.Open(data, options);

        Assert.False(store.IsPersistent, situation);
        Assert.Equal(kind, store.Problem?.Kind);
        Assert.NotEmpty(store.Problem!.Detail);
    }

    [Fact]
    public void ADiskThatFillsAfterTheStoreOpened_RefusesTheEntry_AndSaysWhy()
    {
        using var folder = new TempFolder();
        using (ArenaStore.Open(folder.Path)) { }
        // The open and close above leave a file of the size a new store needs. Its length over
        // 4096 bytes a page becomes the cap, so 40960 bytes would give 10 pages: the store still
        // opens, but its file cannot grow.
        var pages = (int)(new FileInfo(folder.File(ArenaStore.FileName)).Length / 4096);
        using var store = ArenaStore.Open(folder.Path, new ArenaStoreOptions { PageLimit = pages });
        Assert.True(store.IsPersistent);
        Assert.Null(store.LastRefusedWrite);

        // The query is lazy, so entries stop at the first refusal. A count of 200 would mean that
        // none was refused.
        var entered = Enumerable.Range(0, 200).Select(i => store.Enter(StoreFixture.Catalogued(TournamentCatalog.PracticeId), (ulong)i).Status)
            .TakeWhile(status => status == EntryStatus.Entered).Count();

        Assert.InRange(entered, 0, 199);
        Assert.Equal(StoreProblemKind.DiskFull, store.LastRefusedWrite?.Kind);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AFolderWithoutWriteAccess_LivesInMemory()
    {
        Skip.If(OperatingSystem.IsWindows(), "folder modes are a Unix matter");
        using var folder = new TempFolder();
        var data = folder.File("locked");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            Skip.If(CanWrite(data), "this user writes into read-only folders (root does); the cases with a file in the way cover it");
            using var store = ArenaStore.Open(data);

            Assert.False(store.IsPersistent);
            Assert.NotNull(store.Problem);
        }
        finally
        {
            // Write access comes back even after a failure or a skip, so that TempFolder can
            // delete whatever the folder holds.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Tries a real write, because mode bits do not stop root. Only a denied access gives false;
    /// another error reaches the test.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
