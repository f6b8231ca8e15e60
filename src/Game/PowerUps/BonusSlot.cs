using Engine;

/// <summary>One place of the bonus tube; free while it holds no item.</summary>
public class BonusSlot : MonoBehaviour
{
    public BingoItem? bingoItem;

    public bool IsFree => bingoItem == null;
}
