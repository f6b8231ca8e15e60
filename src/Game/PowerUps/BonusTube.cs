using Engine;

/// <summary>The bonus tube: the round's item sequence and the slots items drop into.</summary>
public class BonusTube : MonoBehaviour
{
    public static BonusTube? Instance { get; private set; }

    /// <summary>Items put into a tube this round, by type (sequence and wheel rewards).</summary>
    public static readonly Dictionary<BingoItemType, int> Received = new();

    /// <summary>Items used from a tube this round, by type: never more than <see cref="Received"/>.</summary>
    public static readonly Dictionary<BingoItemType, int> Used = new();

    /// <summary>Items picked in an open treasure chest this round, by type: they never were in a tube.</summary>
    public static readonly Dictionary<BingoItemType, int> PickedInChest = new();

    /// <summary>Every item action of the round, from a tube or in the chest.</summary>
    public static int ActionsTaken => Used.Values.Sum() + PickedInChest.Values.Sum();

    /// <summary>The fill order: the slots as they stand in the tube's hierarchy.</summary>
    public List<BonusSlot> bonusSlots = new();
    public BingoItemList? bingoItemList;

    public BonusItemSequence sequence { get; private set; } = new();

    public List<RandomSet> randomList => sequence.randomList;

    /// <summary>Index of the next record of <see cref="randomList"/>.</summary>
    public int current
    {
        get => sequence.current;
        set => sequence.current = value;
    }

    protected override void Awake()
    {
        Instance = this;
        Received.Clear();
        Used.Clear();
        PickedInChest.Clear();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Hands out the round's dealt item sequence from its start.</summary>
    public void UseSequence(BonusItemSequence dealt)
    {
        sequence = dealt;
        sequence.current = 0;
    }

    /// <summary>Reads the slots under the tube again, in hierarchy order.</summary>
    public void CollectSlots() => bonusSlots = GetComponentsInChildren<BonusSlot>(includeInactive: true).ToList();

    public BonusSlot? GetFreeSlot()
    {
        if (bonusSlots.Count == 0) CollectSlots();
        foreach (var slot in bonusSlots)
            if (slot != null && slot.IsFree) return slot;
        return null;
    }

    public bool IsSlotsFull() => GetFreeSlot() == null;

    /// <summary>The next item of the sequence into the first free slot; a full tube keeps the sequence where it is.</summary>
    public void CreateRandomBonus()
    {
        var slot = GetFreeSlot();
        if (slot == null)
        {
            ItemSound.Play("number_fail");
            return;
        }
        var id = sequence.Next();
        if (id < 0) return;
        var template = bingoItemList?.Get(id);
        if (template == null) return;
        Create(slot, template);
    }

    /// <summary>A given item into the first free slot (the wheel's rewards); false, silently, when it cannot be placed.</summary>
    public bool CreateBonus(int item)
    {
        var slot = GetFreeSlot();
        var template = bingoItemList?.Get(item);
        if (slot == null || template == null) return false;
        Create(slot, template);
        return true;
    }

    private void Create(BonusSlot slot, BingoItem template)
    {
        var item = Instantiate(template, slot.transform);
        item.transform.anchoredPosition = Vector2.zero;
        item.bonusSlot = slot;
        slot.bingoItem = item;
        ItemSound.Play(template.creationSound);
        Count(Received, item.type);
    }

    internal static void Count(Dictionary<BingoItemType, int> counts, BingoItemType type) =>
        counts[type] = counts.GetValueOrDefault(type) + 1;

    public static int SortByRandom(RandomSet a, RandomSet b) => BonusItemSequence.SortByRandom(a, b);
}
