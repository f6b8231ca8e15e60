using Engine;

/// <summary>The bonus tube: the round's item sequence and the slots items drop into.</summary>
public class BonusTube : MonoBehaviour
{
    public static BonusTube? Instance { get; private set; }

    public readonly BonusItemSequence sequence = new();

    /// <summary>Items handed out so far, by item id.</summary>
    public readonly List<int> handedOut = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Builds the item sequence: one shared draw per copy, after the cards.</summary>
    public void InitRandomList() => sequence.Build(GameSettings.bonus_item_count);

    /// <summary>The next item of the sequence; the items themselves arrive with the power-ups.</summary>
    public void CreateRandomBonus()
    {
        var id = sequence.Next();
        if (id >= 0) handedOut.Add(id);
    }
}
