namespace Engine;

/// <summary>
/// A shader by name with named float and colour properties. The host that draws the shader reads them;
/// without one (the headless host) they are kept as set, so code and tests can read them back.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public string shaderName { get; }

    /// <summary>Raised by every property change; hosts re-send the properties when it moves.</summary>
    public int version { get; private set; }

    /// <summary>A material with the shader's own defaults (see <see cref="ScreenShaders"/>).</summary>
    public Material(string shaderName)
    {
        this.shaderName = shaderName ?? "";
        name = this.shaderName;
        ScreenShaders.ApplyDefaults(this);
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderName = source.shaderName;
        name = source.name;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public bool HasFloat(string property) => floats.ContainsKey(property);
    public bool HasColor(string property) => colors.ContainsKey(property);

    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.clear;

    public void SetFloat(string property, float value)
    {
        if (floats.TryGetValue(property, out var old) && old.Equals(value)) return;
        floats[property] = value;
        version++;
    }

    public void SetColor(string property, Color value)
    {
        if (colors.TryGetValue(property, out var old) && old == value) return;
        colors[property] = value;
        version++;
    }
}
