using Engine;

/// <summary>The entry of an authored list for the round's theme number.</summary>
internal static class ThemeEntry
{
    // before the first round the number is −1: there is no entry and nothing is applied
    public static bool TryPick<T>(T[]? list, out T value)
    {
        var index = GameSettings.theme;
        if (list == null || index < 0 || index >= list.Length)
        {
            value = default!;
            return false;
        }
        value = list[index];
        return true;
    }
}
