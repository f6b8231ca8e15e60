/*
 * Checks how a store's owner files in the ".owners" folder survive other copies at work on the
 * same folder. The first test runs a background sweep that deletes any ".lock" file it can open
 * exclusively, while the main loop repeatedly opens a store, enters a match and opens a second
 * store beside it. The second test plants an ".opening" file of a chosen age and looks at whether
 * opening a store removes it.
 */
namespace Arena.Tests;

public sealed class MatchOwnerTests
{
    /// <summary>
    /// Another copy looking for gone owners may take any owner file it can lock, and hold it as long as its
    /// recovery runs. A copy that is still opening its store must never be one of them.
    /// </summary>
    [Fact]
    public async Task AnOpeningCopysOwnerFileIsNeverTakenByAnotherCopysSweep()
    {
        using var folder = new TempFolder();
        var owners = folder.File(ArenaStore.FileName) + ".owners";
        using var stop = new CancellationTokenSource();
        var sweepers = Enumerable.Range(0, 1).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                string[] files;
                try { files = Directory.Exists(owners) ? Directory.GetFiles(owners, "*.lock") : []; }
                catch (IOException) { continue; }
                foreach (var file in files)
                {
                    try
                    {
                        // The open succeeds only when nobody else holds the file, and closing it
                        // then deletes it, so an owner file left unlocked for even a moment is
                        // lost.
                        using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
        })).ToList();

        var lost = new List<long>();
        for (var i = 0; i < 800; i++)
        {
            using var store = ArenaStore.Open(folder.Path);
            var entry = store.Enter(store.Catalog.Practice, (ulong)i + 1).Entry!;
            // The second store would recover the match as ownerless if the first one's owner file
            // had been taken, so finding its id here is the failure.
            using (var other = ArenaStore.Open(folder.Path))
                if (other.RecoveredOnOpen.Any(r => r.MatchId == entry.MatchId)) lost.Add(entry.MatchId);
            store.Abandon(entry.MatchId);
        }
        // Must precede the await, since the sweep loops until it is cancelled.
        stop.Cancel();
        await Task.WhenAll(sweepers);

        Assert.Empty(lost);
    }

    [Theory]
    [InlineData(120, false)]
    [InlineData(0, true)]
    public void AFileLeftHalfOpenedGoesOnlyOnceItIsClearlyOld(int ageSeconds, bool kept)
    {
        using var folder = new TempFolder();
        var owners = folder.File(ArenaStore.FileName) + ".owners";
        Directory.CreateDirectory(owners);
        var left = Path.Combine(owners, Guid.NewGuid().ToString("N") + ".opening");
        File.WriteAllBytes(left, []);
        File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddSeconds(-ageSeconds));

        using (var store = ArenaStore.Open(folder.Path))
            Assert.Equal(kept, File.Exists(left));

        Assert.Equal(kept ? [left] : [], Directory.GetFiles(owners));
    }
}
