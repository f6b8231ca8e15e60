using System.Globalization;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>What every panel does the same way: its sounds, the light pulse of a button, and score numbers.</summary>
public static class PanelFx
{
    public const string ShowState = "ShowPausePanel";
    public const string HideState = "HidePausePanel";

    public static void Sound(string name) => AudioManager.PlaySound(name, 1);

    /// <summary>The light pulse of a menu or panel button.</summary>
    public static void Tap() => HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);

    /// <summary>"n0" in en-US: 12,345 and -1,500.</summary>
    public static string Number(long value) => Text.FormatNumber(value);

    /// <summary>The text read as an integer, 0 when it is not one.</summary>
    public static int ToInt(string? s) =>
        int.TryParse(s?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public static string Number(string? s) => Number(ToInt(s));
}
