using Engine;

namespace Game.Tests.Round;

/// <summary>
/// Replaces the shared source with scripted keys for one test. A fixed script fails the test on any draw
/// beyond it, so it also pins down how many draws the code makes.
/// </summary>
public sealed class ScriptedDraws : IDisposable
{
    private readonly Func<int, int> keyForCall;
    private readonly int? limit;

    public ScriptedDraws(params int[] keys)
    {
        keyForCall = i => keys[i];
        limit = keys.Length;
        SharedDraw.Source = Draw;
    }

    /// <summary>An endless script: the key of each call from its zero-based index.</summary>
    public ScriptedDraws(Func<int, int> keyForCall)
    {
        this.keyForCall = keyForCall;
        SharedDraw.Source = Draw;
    }

    public int Calls { get; private set; }

    public bool Exhausted => limit == Calls;

    private int Draw(int min, int max)
    {
        Assert.Equal((0, SharedDraw.KeyRange), (min, max));
        if (Calls >= limit) throw new InvalidOperationException("draw " + (Calls + 1) + " is beyond the script of " + limit);
        return keyForCall(Calls++);
    }

    public void Dispose() => SharedDraw.Source = null;
}

/// <summary>Collects the debug log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    public List<string> Lines { get; } = new();

    public LogCapture() => Debug.MessageLogged += OnLogged;

    private void OnLogged(LogType type, string text) => Lines.Add(text);

    public void Dispose() => Debug.MessageLogged -= OnLogged;
}
