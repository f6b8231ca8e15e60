using Engine;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.Utility;

namespace Game.Tests.Content;

/// <summary>A headless world for the content services: a fresh store choice, recorded links and the warnings logged.</summary>
public abstract class ContentFixture : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly List<string> opened = new();
    protected readonly List<string> warnings = new();
    private readonly string savedVersion = Application.version;

    protected ContentFixture()
    {
        StoreUtility.Reset();
        CrossPromo.Reset();
        Application.UrlOpener = url => { opened.Add(url); return true; };
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogType type, string line)
    {
        if (type != LogType.Log) warnings.Add(line);
    }

    /// <summary>Steps frames, letting real time pass for work done off the main thread, until the condition holds.</summary>
    protected bool Settle(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    protected static void InstalledFrom(StoreUtility.Store store)
    {
        StoreUtility.Reset();
        StoreUtility.selectedStore = store;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Debug.MessageLogged -= OnLog;
        Application.UrlOpener = null;
        Application.version = savedVersion;
        StoreUtility.Reset();
        CrossPromo.Reset();
        host.Dispose();
    }
}
