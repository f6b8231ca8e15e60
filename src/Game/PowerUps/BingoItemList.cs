/// <summary>The item templates; the position in <see cref="items"/> is the item id that counts, chest lists and wheel rewards use.</summary>
public sealed class BingoItemList
{
    public BingoItem?[] items = [];

    public bool Has(int itemId) => itemId >= 0 && itemId < items.Length;

    public BingoItem? Get(int itemId) => Has(itemId) ? items[itemId] : null;
}
