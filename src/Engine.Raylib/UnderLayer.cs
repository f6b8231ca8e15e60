namespace Engine.RaylibHost;

/// <summary>
/// Decides how many of a retained frame's first draws are kept drawn in a picture of their own. Those draws
/// (a backdrop and what lies on it) seldom change while an animation over them redraws most of the screen;
/// copying their picture into a changed area replaces clearing it and drawing them all again.
/// </summary>
internal sealed class UnderLayer
{
    // frames whose leading draws must have stayed the same before a picture of them is made on a partial frame
    private const int Settle = 8;

    private readonly int[] recent = new int[Settle];
    private int seen;
    private int sinceBuilt = Settle;

    /// <summary>How many leading draws the picture holds; 0 when there is none to use.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Takes this frame's count of leading draws that equal the last frame's and whether it is drawn whole.
    /// Returns how many leading draws the picture must be made of now, or 0 when the one there is used (or none).
    /// </summary>
    public int Next(int samePrefix, bool wholeFrame)
    {
        recent[seen++ % Settle] = samePrefix;
        sinceBuilt++;
        // a leading draw that changed makes the picture wrong
        if (Count > samePrefix) Count = 0;
        var settled = Settled();
        var build = settled > 0 && (Count == 0 ? wholeFrame || sinceBuilt >= Settle : wholeFrame && settled > Count);
        if (!build) return 0;
        Count = settled;
        sinceBuilt = 0;
        return settled;
    }

    /// <summary>The picture is gone (the window changed size or the frame could not be kept).</summary>
    public void Drop() => Count = 0;

    // the fewest leading draws that stayed the same over the last frames
    private int Settled()
    {
        if (seen < Settle) return 0;
        var least = int.MaxValue;
        foreach (var n in recent) least = Math.Min(least, n);
        return least;
    }
}
