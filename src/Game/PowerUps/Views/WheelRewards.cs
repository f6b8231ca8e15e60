/// <summary>Hands a wheel's item reward to the running round's tube.</summary>
public static class WheelRewards
{
    /// <summary>True when the tube took the item; a full tube loses it without a message.</summary>
    public static bool GiveItem(int itemId) => BonusTube.Instance?.CreateBonus(itemId) ?? false;
}
