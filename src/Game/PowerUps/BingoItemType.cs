using Engine;

/// <summary>The kinds of power-up item; the value is stored in each item template.</summary>
public enum BingoItemType
{
    Car = 0,
    Fox = 1,
    Key = 2,
    Hammer = 3,
    Time = 4,
    DoubleScore = 5,
    TwoChoice = 6,
    Anchor = 7,
    Prophecy = 8,
    Chest = 9,
    Flash = 10,
    FortuneWheel = 11,
}

/// <summary>The item templates; the position in <see cref="items"/> is the item id that counts, chest lists and wheel rewards use.</summary>
public sealed class BingoItemList
{
    public BingoItem?[] items = [];

    public bool Has(int itemId) => itemId >= 0 && itemId < items.Length;

    public BingoItem? Get(int itemId) => Has(itemId) ? items[itemId] : null;
}

/// <summary>One place of the bonus tube; free while it holds no item.</summary>
public class BonusSlot : MonoBehaviour
{
    public BingoItem? bingoItem;

    public bool IsFree => bingoItem == null;
}

/// <summary>Every power-up sound goes through here, so a simulation or test can hear what the player heard.</summary>
public static class ItemSound
{
    public static event Action<string>? Played;

    public static void Play(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        Played?.Invoke(id);
        Tavrin.Audio.AudioManager.PlaySound(id, 1);
    }

    public static void PlayAfterDelay(string id, float delay)
    {
        if (string.IsNullOrEmpty(id)) return;
        Played?.Invoke(id);
        Tavrin.Audio.AudioManager.PlaySoundAfterDelay(id, delay, 1);
    }
}
