namespace Engine.RaylibHost;

/// <summary>
/// Decides how many of a retained frame's first draws are kept drawn in a picture of their own. Those draws
/// (a backdrop and what lies on it) seldom change while an animation over them redraws most of the screen;
/// copying their picture into a changed area replaces clearing it and drawing them all again.
/// </summary>
internal sealed class UnderLayer
{
    // the frames looked back on, and the fewest frames between two pictures made on frames not drawn whole
    private const int Settle = 8;

    private readonly int[] recent = new int[Settle];
    private int seen;
    private int sinceBuilt = Settle;

    /// <summary>How many leading draws the picture holds; 0 when there is none to use.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Takes this frame's count of leading draws that equal the last frame's, whether it is drawn whole and how
    /// many draws it has. Returns how many leading draws the picture must be made of now (from this frame's
    /// draws, so never more than it has), or 0 when the one there is used (or none).
    /// </summary>
    public int Next(int samePrefix, bool wholeFrame, int draws)
    {
        recent[seen++ % Settle] = samePrefix;
        sinceBuilt++;
        // a leading draw that changed makes the picture wrong
        if (Count > samePrefix) Count = 0;
        // a frame shorter than the draws that usually stay (a screen that just changed) has only its own to give
        var usual = Math.Min(Usual(), draws);
        // making the picture costs a whole frame of those draws: at once on a frame drawn whole anyway, else seldom
        var build = usual > 0 && (Count == 0 || usual > Count) && (wholeFrame || sinceBuilt >= Settle);
        if (!build) return 0;
        Count = usual;
        sinceBuilt = 0;
        return usual;
    }

    /// <summary>The picture is gone (the window changed size or the frame could not be kept).</summary>
    public void Drop() => Count = 0;

    // the leading draws that stayed the same on all but one of the last frames: a clock that ticks now and then
    // costs one new picture per tick, while a draw that changes on most frames is left above the picture
    private int Usual()
    {
        if (seen < Settle) return 0;
        int least = int.MaxValue, next = int.MaxValue;
        foreach (var n in recent)
        {
            if (n < least) (least, next) = (n, least);
            else if (n < next) next = n;
        }
        return next;
    }
}
