using Engine;

namespace Tavrin.Game.UI;

/// <summary>Extra margins in pixels inside the safe rectangle, for devices whose report is not enough (the asset "SafeAreaData").</summary>
public sealed class UISafeAreaData
{
    public const string ResourcePath = "SafeAreaData";

    public float LSize, RSize, TSize, BSize;

    /// <summary>The screen's safe rectangle narrowed by the asset's margins; the plain one without the asset.</summary>
    public static Rect GetSafeArea()
    {
        var safe = Screen.safeArea;
        return Resources.Load<UISafeAreaData>(ResourcePath) is { } d ? d.Narrow(safe) : safe;
    }

    public Rect Narrow(Rect safe) => new(safe.x + LSize, safe.y + BSize, safe.width - (LSize + RSize), safe.height - (TSize + BSize));
}
