using System.Runtime.InteropServices;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibHost;

/// <summary>A rectangle of window pixels, y down, from (X0, Y0) up to but not including (X1, Y1).</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public bool Overlaps(PixelRect o) => !Intersect(o).IsEmpty;
    public PixelRect Grow(int by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}

internal enum DrawKind : byte { Triangles, Text }

/// <summary>One draw of a frame, with the state it is drawn in and the pixels it may touch.</summary>
internal struct DrawCommand
{
    public DrawKind kind;
    public RenderBlend blend;
    public PixelRect clip;
    public PixelRect bounds;
    public ulong hash;
    // triangles
    public Texture2D? texture;
    public int version;
    public FilterMode filter;
    public int first;
    public int count;
    // text
    public object? font;
    public string? text;
    public float x, y, size, rotation, spacing;
    public RlColor color;
}

/// <summary>
/// Every draw of one frame, in order. Two frames side by side tell which pixels can have changed: a pixel that
/// only draws which are the same in both, in the same order, cover is the same in both.
/// </summary>
internal sealed class DrawnFrame
{
    private const int LookAhead = 64;
    private const int MergeSlack = 8;
    private const int MaxRects = 12;

    public readonly List<DrawCommand> Commands = new();
    private UIVertex[] vertices = new UIVertex[4096];
    private int vertexCount;

    public ReadOnlySpan<UIVertex> Vertices(in DrawCommand c) => vertices.AsSpan(c.first, c.count);

    public void Clear()
    {
        Commands.Clear();
        vertexCount = 0;
    }

    public void AddTriangles(Texture2D? texture, ReadOnlySpan<UIVertex> v, RenderBlend blend, PixelRect clip, float screenHeight)
    {
        if (vertexCount + v.Length > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + v.Length));
        v.CopyTo(vertices.AsSpan(vertexCount));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in v)
        {
            var px = p.position.x;
            var py = screenHeight - p.position.y;
            if (px < minX) minX = px;
            if (px > maxX) maxX = px;
            if (py < minY) minY = py;
            if (py > maxY) maxY = py;
        }
        var bounds = Bounds(minX, minY, maxX, maxY).Intersect(clip);
        var c = new DrawCommand
        {
            kind = DrawKind.Triangles,
            blend = blend,
            clip = clip,
            bounds = bounds,
            texture = texture,
            version = texture?.version ?? 0,
            filter = texture?.filterMode ?? FilterMode.Point,
            first = vertexCount,
            count = v.Length,
        };
        c.hash = Hash(c, MemoryMarshal.AsBytes(v));
        vertexCount += v.Length;
        Commands.Add(c);
    }

    public void AddText(object font, string text, float x, float y, float size, float rotation, float spacing, RlColor color, float width, RenderBlend blend, PixelRect clip)
    {
        // glyphs may reach past the measured box by their padding and overhang; a turned line stays within its circle
        var pad = size * 0.5f + 2;
        var bounds = rotation == 0
            ? Bounds(x - pad, y - pad, x + width + pad, y + size + pad)
            : Bounds(x - (width + size + 2 * pad), y - (width + size + 2 * pad), x + width + size + 2 * pad, y + width + size + 2 * pad);
        var c = new DrawCommand
        {
            kind = DrawKind.Text,
            blend = blend,
            clip = clip,
            bounds = bounds.Intersect(clip),
            font = font,
            text = text,
            x = x,
            y = y,
            size = size,
            rotation = rotation,
            spacing = spacing,
            color = color,
        };
        c.hash = Hash(c, MemoryMarshal.AsBytes(text.AsSpan()));
        Commands.Add(c);
    }

    private static PixelRect Bounds(float minX, float minY, float maxX, float maxY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
            return new PixelRect(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 4, int.MaxValue / 4);
        static int Clamp(double v) => (int)Math.Clamp(v, int.MinValue / 4, int.MaxValue / 4);
        // a pixel of slack for the rasteriser's edge rule and bilinear borders
        return new PixelRect(Clamp(Math.Floor(minX)) - 1, Clamp(Math.Floor(minY)) - 1, Clamp(Math.Ceiling(maxX)) + 1, Clamp(Math.Ceiling(maxY)) + 1);
    }

    private static ulong Hash(in DrawCommand c, ReadOnlySpan<byte> payload)
    {
        var h = 1469598103934665603UL;
        void Mix(ulong v) => h = (h ^ v) * 1099511628211UL ^ (h >> 29);
        Mix((ulong)c.kind | (ulong)c.blend << 8);
        Mix((ulong)(uint)c.clip.X0 | (ulong)(uint)c.clip.Y0 << 32);
        Mix((ulong)(uint)c.clip.X1 | (ulong)(uint)c.clip.Y1 << 32);
        Mix((ulong)(uint)(c.texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.texture)) | (ulong)(uint)c.version << 32);
        Mix((ulong)(uint)(c.font is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.font)));
        Mix(BitConverter.SingleToUInt32Bits(c.x) | (ulong)BitConverter.SingleToUInt32Bits(c.y) << 32);
        Mix(BitConverter.SingleToUInt32Bits(c.size) | (ulong)BitConverter.SingleToUInt32Bits(c.rotation) << 32);
        Mix((ulong)c.color.R | (ulong)c.color.G << 8 | (ulong)c.color.B << 16 | (ulong)c.color.A << 24 | (ulong)c.filter << 32);
        var words = MemoryMarshal.Cast<byte, ulong>(payload);
        foreach (var w in words) Mix(w);
        for (var i = words.Length * 8; i < payload.Length; i++) Mix(payload[i]);
        return h;
    }

    private static bool Same(DrawnFrame fa, in DrawCommand a, DrawnFrame fb, in DrawCommand b)
    {
        if (a.hash != b.hash || a.kind != b.kind || a.blend != b.blend || a.clip != b.clip) return false;
        if (a.kind == DrawKind.Triangles)
            return ReferenceEquals(a.texture, b.texture) && a.version == b.version && a.filter == b.filter && a.count == b.count &&
                   MemoryMarshal.AsBytes(fa.Vertices(a)).SequenceEqual(MemoryMarshal.AsBytes(fb.Vertices(b)));
        return ReferenceEquals(a.font, b.font) && a.text == b.text && a.x.Equals(b.x) && a.y.Equals(b.y) && a.size.Equals(b.size) &&
               a.rotation.Equals(b.rotation) && a.spacing.Equals(b.spacing) && a.color.Equals(b.color);
    }

    /// <summary>How many of the first draws are the same in both frames.</summary>
    public static int SamePrefix(DrawnFrame before, DrawnFrame now)
    {
        var n = Math.Min(before.Commands.Count, now.Commands.Count);
        var i = 0;
        while (i < n && Same(before, before.Commands[i], now, now.Commands[i])) i++;
        return i;
    }

    /// <summary>
    /// The pixels that may differ between the last frame and this one, as a few rectangles within the screen.
    /// False when they are nearly all of it (past 85 %): then the whole frame is drawn, and copied to the window whole.
    /// </summary>
    public static bool FindChanges(DrawnFrame before, DrawnFrame now, PixelRect screen, List<PixelRect> into)
    {
        into.Clear();
        var old = before.Commands;
        var cur = now.Commands;
        var j = 0;
        for (var i = 0; i < cur.Count; i++)
        {
            var c = cur[i];
            if (j < old.Count && Same(before, old[j], now, c)) { j++; continue; }
            var found = -1;
            var end = Math.Min(old.Count, j + LookAhead);
            for (var k = j + 1; k < end; k++)
                if (old[k].hash == c.hash && Same(before, old[k], now, c)) { found = k; break; }
            if (found < 0) { Add(into, c.bounds.Intersect(screen)); continue; }
            // the draws skipped over are gone from this frame
            for (var k = j; k < found; k++) Add(into, old[k].bounds.Intersect(screen));
            j = found + 1;
        }
        for (var k = j; k < old.Count; k++) Add(into, old[k].bounds.Intersect(screen));
        // too many rectangles: the two whose union adds the fewest pixels become one, until few enough are left
        while (into.Count > MaxRects)
        {
            int bestA = 0, bestB = 1;
            var bestCost = long.MaxValue;
            for (var a = 0; a < into.Count; a++)
                for (var b = a + 1; b < into.Count; b++)
                {
                    var cost = into[a].Union(into[b]).Area - into[a].Area - into[b].Area;
                    if (cost < bestCost) { bestCost = cost; bestA = a; bestB = b; }
                }
            var merged = into[bestA].Union(into[bestB]);
            into.RemoveAt(bestB);
            into.RemoveAt(bestA);
            Add(into, merged);
        }
        long area = 0;
        foreach (var r in into) area += r.Area;
        return area * 20 < screen.Area * 17;
    }

    private static void Add(List<PixelRect> rects, PixelRect r)
    {
        if (r.IsEmpty) return;
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var i = 0; i < rects.Count; i++)
            {
                if (!rects[i].Grow(MergeSlack).Overlaps(r)) continue;
                r = r.Union(rects[i]);
                rects.RemoveAt(i);
                merged = true;
                break;
            }
        }
        rects.Add(r);
    }
}
