using System.Globalization;
using Engine;
using Tavrin.Game.Utility;

namespace Tavrin.Game.Version;

/// <summary>Whether this version of the app lies in the supported range, and the way to the update.</summary>
public static class VersionManager
{
    public static int version_min; // 0: every version from the first
    public static int version_max = 10000;
    public static string id = "";

    private static readonly int[] Weights = [1000, 100, 10, 1];

    public static bool HasId => !string.IsNullOrEmpty(id);

    /// <summary>Dotted parts weighted 1000, 100, 10 and 1 from the left; later parts count 0. A part that is no number raises the format error.</summary>
    public static int VersionStringToInt(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        var total = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            var n = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            total += i < Weights.Length ? n * Weights[i] : 0;
        }
        return total;
    }

    public static bool IsSupportedVersion()
    {
        var number = VersionStringToInt(Application.version);
        Debug.Log("version: " + number);
        Debug.Log("version min: " + version_min);
        Debug.Log("version max: " + version_max);
        return version_min <= number && number <= version_max;
    }

    public static void OpenUpdateLink()
    {
        if (!IsSupportedVersion() && HasId) StoreUtility.OpenStore(StoreUtility.SelectedStore, id);
    }
}
