using System.Globalization;
using Engine;

namespace Bingo;

/// <summary>Reads the window's shape from the command line: a size such as 1280x720 and safe-area insets such as 0,88,0,34.</summary>
public static class WindowShape
{
    public const int MinSide = 64;
    public const int MaxSide = 16384;

    /// <summary>WIDTHxHEIGHT (x, X or ×), each side 64 to 16384 pixels.</summary>
    public static bool TryParseSize(string? text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "--size takes WIDTHxHEIGHT in pixels, for example 1280x720";
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split(['x', 'X', '×']);
        if (parts.Length != 2 || !Whole(parts[0], out var w) || !Whole(parts[1], out var h)) return false;
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide)
        {
            error = "--size: each side must be " + MinSide + " to " + MaxSide + " pixels";
            return false;
        }
        (width, height, error) = (w, h, "");
        return true;
    }

    /// <summary>LEFT,TOP,RIGHT,BOTTOM insets in pixels, each 0 or more.</summary>
    public static bool TryParseSafeArea(string? text, out SafeInsets insets, out string error)
    {
        insets = SafeInsets.None;
        error = "--safe-area takes LEFT,TOP,RIGHT,BOTTOM insets in pixels, for example 0,90,0,40";
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        var v = new int[4];
        for (var i = 0; i < 4; i++)
            if (!Whole(parts[i], out v[i]) || v[i] > MaxSide) return false;
        (insets, error) = (new SafeInsets(v[0], v[1], v[2], v[3]), "");
        return true;
    }

    /// <summary>Whether insets leave a usable part of a window: at least half of each side.</summary>
    public static bool LeavesRoom(SafeInsets insets, int width, int height) =>
        insets.Left + insets.Right <= width / 2 && insets.Top + insets.Bottom <= height / 2;

    private static bool Whole(string part, out int value) =>
        int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
