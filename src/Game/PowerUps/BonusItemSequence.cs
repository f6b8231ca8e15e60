using Engine;

/// <summary>One entry of the item sequence: an item id and its shared sort key.</summary>
public sealed record RandomSet(int number, int random);

/// <summary>
/// The round's power-up item sequence: every copy of every item id, ordered by shared random keys.
/// Handed out in order and repeated from the start once used up.
/// </summary>
public sealed class BonusItemSequence
{
    /// <summary>Copies of one item id beyond this are dropped: a typo in the counts must not exhaust memory.</summary>
    public const int MaxCopies = 1000;

    public List<RandomSet> randomList = new();

    /// <summary>Index of the next entry to hand out.</summary>
    public int current;

    /// <summary>
    /// One key per copy, drawn in item-id order, then a stable sort by key so equal keys keep that order
    /// on every device. Negative counts add no copies.
    /// </summary>
    public void Build(IReadOnlyList<int>? counts)
    {
        randomList.Clear();
        current = 0;
        if (counts == null)
        {
            Debug.Log("BonusItemSequence.Build() - no item counts; the sequence is empty");
            return;
        }
        for (var id = 0; id < counts.Count; id++)
        {
            var copies = counts[id];
            if (copies > MaxCopies)
            {
                Debug.Log("BonusItemSequence.Build() - " + copies + " copies of item " + id + " is too many; using " + MaxCopies);
                copies = MaxCopies;
            }
            for (var copy = 0; copy < copies; copy++)
                randomList.Add(new RandomSet(id, SharedDraw.Key()));
        }
        StableSort.Sort(randomList, SortByRandom);
    }

    /// <summary>The next item id, wrapping after the last; −1 for an empty sequence.</summary>
    public int Next()
    {
        if (randomList.Count == 0) return -1;
        if ((uint)current >= (uint)randomList.Count) current = 0;
        var item = randomList[current].number;
        current = (current + 1) % randomList.Count;
        return item;
    }

    public static int SortByRandom(RandomSet a, RandomSet b) => a.random < b.random ? -1 : a.random > b.random ? 1 : 0;
}
