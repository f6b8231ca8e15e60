using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Pictures painted by code, read from the content cache when an earlier run of this build painted them.</summary>
public static class PictureCache
{
    /// <summary>
    /// A picture of this size under its key: the stored pixels where they are whole and of <paramref name="maker"/>'s
    /// build, else painted into the picture's pixels (bottom row first) and stored; without a cache, painted when first read. The key names everything the
    /// painting depends on besides the maker's code.
    /// </summary>
    public static Texture2D Make(string key, string name, int width, int height, Type maker, Action<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var tex = new Texture2D(width, height) { name = name };
        if (ContentCache.Folder == null)
        {
            // no cache (a headless round or replay): painted only if something reads the pixels
            tex.PaintOnFirstUse(paint);
            tex.Apply();
            return tex;
        }
        var pixels = tex.GetPixels32();
        var entry = "picture:" + width + "x" + height + ":" + key;
        var version = ContentCache.VersionOf(maker);
        if (!ReadKept(entry, version, pixels))
        {
            // a damaged entry may have been read partway: the painting starts from clear pixels as a new picture's would
            Array.Clear(pixels);
            paint(pixels);
            ContentCache.Write(entry, version, pixels.Length * 4L, file => file.Write(MemoryMarshal.AsBytes(pixels.AsSpan())));
        }
        // once on the GPU the pixels may go: read again, or painted again, should anything read them
        tex.MadeBy(into =>
        {
            if (ReadKept(entry, version, into)) return;
            Array.Clear(into);
            paint(into);
        });
        tex.Apply();
        return tex;
    }

    private static bool ReadKept(string entry, string version, Color32[] into) =>
        ContentCache.Read(entry, version, payload =>
        {
            if (payload.Length != into.Length * 4L) return null;
            payload.ReadExactly(MemoryMarshal.AsBytes(into.AsSpan()));
            return into;
        }) != null;

    /// <summary>A colour exactly, for a key: two colours that print alike in three decimals still differ here.</summary>
    public static string KeyOf(Color c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{BitConverter.SingleToUInt32Bits(c.r):x8}{BitConverter.SingleToUInt32Bits(c.g):x8}{BitConverter.SingleToUInt32Bits(c.b):x8}{BitConverter.SingleToUInt32Bits(c.a):x8}");
}
