using Engine;
using Tavrin.Game.Data;

namespace Tavrin.Game.Asset;

/// <summary>A small authored list of colours with lighter and darker variants.</summary>
public class ColorPalette : EngineObject
{
    public Color[] colors = [];

    public ColorPalette() => name = "ColorPalette";

    public int Count => colors.Length;

    public Color GetColor(int index) => index < 0 || index >= colors.Length ? Color.white : colors[index];

    public Color GetColor(int index, float alpha) => GetColor(index).WithAlpha(alpha);

    public Color GetDarkerColor(int index, float adjust) => Color.Lerp(GetColor(index), Color.black, Mathf.Clamp01(adjust));

    public Color GetBrighterColor(int index, float adjust) => Color.Lerp(GetColor(index), Color.white, Mathf.Clamp01(adjust));

    /// <summary>A palette from its text form: {"name": ..., "colors": ["#RRGGBB", ...]}; colours that do not read are white, with a log line.</summary>
    public static ColorPalette FromJson(string name, string text)
    {
        var json = new JSON(text);
        var list = new List<Color>();
        foreach (var hex in json.ToArray<string>("colors"))
        {
            if (Color.TryParseHex(hex, out var c)) list.Add(c);
            else
            {
                Debug.LogWarning("ColorPalette.FromJson() - " + name + ": not a colour: " + hex);
                list.Add(Color.white);
            }
        }
        return new ColorPalette { name = json.HasField("name") ? json.ToString("name") : name, colors = list.ToArray() };
    }
}
