using Engine;

/// <summary>An authored colour list held by some panels.</summary>
public sealed class BackgroundTheme : EngineObject
{
    public Color[]? colors;

    public Color GetColor(int index) =>
        colors != null && index >= 0 && index < colors.Length ? colors[index] : Color.white;
}
