using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// A font file's glyph atlas with its mipmaps, kept in the content cache after the first start: rasterizing the
/// glyphs and letting a software renderer build the mipmaps costs more than the rest of the first frame, and both
/// come out the same every time. The cached levels are the driver's own, read back, so the text looks the same;
/// the key names the file (path, length, time), the size and the renderer.
/// </summary>
public static unsafe class FontAtlases
{
    private const int GlTexture2D = 0x0DE1;

    /// <summary>The font at this size with its atlas mipmapped; Raylib's default font (never to be unloaded) when the file cannot be read.</summary>
    public static RlFont Load(string path, int size, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var key = KeyOf(path, size);
        var version = ContentCache.VersionOf(typeof(FontAtlases));
        if (key != null && Read(key, version) is { } kept) return kept;

        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return font;
        Raylib.GenTextureMipmaps(ref font.Texture);
        // the glyphs' own pictures are only for drawing text into images, which the game never does
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        if (key == null) return font;
        Write(key, version, font);
        // the kept form holds half the GPU memory: from now on the font is the one read back
        if (Read(key, version) is not { } again) return font;
        Raylib.UnloadFont(font);
        return again;
    }

    private static string? KeyOf(string path, int size)
    {
        if (ContentCache.Folder == null) return null;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            return string.Create(CultureInfo.InvariantCulture,
                $"font:{file.FullName}:{file.Length}:{file.LastWriteTimeUtc.Ticks}:{size}:{GlRenderer.CurrentName()}:{typeof(Raylib).Assembly.GetName().Version}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Bytes of every level of a mipmapped texture, as Raylib lays them out one after another.</summary>
    private static long LevelsLength(int width, int height, PixelFormat format, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += Raylib.GetPixelDataSize(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    private static void Write(string key, string version, RlFont font)
    {
        var readLevel = GetTexImage();
        if (readLevel == null) return;
        var t = font.Texture;
        var pixels = LevelsLength(t.Width, t.Height, t.Format, t.Mipmaps);
        if (pixels > int.MaxValue) return;
        var data = (byte*)NativeMemory.Alloc((nuint)pixels);
        try
        {
            uint internalFormat, glFormat, glType;
            Rlgl.GetGlTextureFormats(t.Format, &internalFormat, &glFormat, &glType);
            Rlgl.EnableTexture(t.Id);
            long at = 0;
            int w = t.Width, h = t.Height;
            for (var level = 0; level < t.Mipmaps; level++)
            {
                readLevel(GlTexture2D, level, glFormat, glType, data + at);
                at += Raylib.GetPixelDataSize(w, h, t.Format);
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
            Rlgl.DisableTexture();
            // every texel is white: only the coverage (the second byte of each) is kept
            var texels = pixels / 2;
            for (long i = 0; i < texels; i++) data[i] = data[2 * i + 1];
            var length = 7 * sizeof(int) + font.GlyphCount * 8L * sizeof(int) + texels;
            ContentCache.Write(key, version, length, stream =>
            {
                using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
                w.Write(font.BaseSize); w.Write(font.GlyphCount); w.Write(font.GlyphPadding);
                w.Write(t.Width); w.Write(t.Height); w.Write((int)t.Format); w.Write(t.Mipmaps);
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    var r = font.Recs[i];
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height);
                }
                w.Flush();
                stream.Write(new ReadOnlySpan<byte>(data, (int)texels));
            });
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    private static RlFont? Read(string key, string version)
    {
        Stored? parsed = null;
        var whole = ContentCache.Read(key, version, payload => parsed = Stored.Parse(payload));
        if (whole == null)
        {
            parsed?.Free();
            return null;
        }
        try { return whole.ToFont(); }
        finally { whole.Free(); }
    }

    /// <summary>An atlas as read from the cache: its glyphs, and its coverage in native memory until it is on the GPU.</summary>
    private sealed class Stored
    {
        private int baseSize, padding, width, height, levels;
        private PixelFormat format;
        private GlyphInfo[] glyphs = [];
        private Rectangle[] recs = [];
        private byte* pixels;

        public static Stored? Parse(Stream payload)
        {
            using var r = new BinaryReader(payload, System.Text.Encoding.UTF8, leaveOpen: true);
            var s = new Stored { baseSize = r.ReadInt32() };
            var count = r.ReadInt32();
            s.padding = r.ReadInt32();
            s.width = r.ReadInt32();
            s.height = r.ReadInt32();
            s.format = (PixelFormat)r.ReadInt32();
            s.levels = r.ReadInt32();
            if (count is < 1 or > 65536 || s.width is < 1 or > 16384 || s.height is < 1 or > 16384 || s.levels is < 1 or > 15
                || s.format != PixelFormat.UncompressedGrayAlpha) return null;
            s.glyphs = new GlyphInfo[count];
            s.recs = new Rectangle[count];
            for (var i = 0; i < count; i++)
            {
                s.glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                s.recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            var length = LevelsLength(s.width, s.height, s.format, s.levels) / 2;
            if (length != payload.Length - payload.Position) return null;
            s.pixels = (byte*)NativeMemory.Alloc((nuint)length);
            try
            {
                payload.ReadExactly(new Span<byte>(s.pixels, (int)length));
            }
            catch
            {
                s.Free();
                throw;
            }
            return s;
        }

        /// <summary>The font on the GPU; its glyph tables in Raylib's memory, so that unloading the font frees them.</summary>
        public RlFont ToFont()
        {
            // only the coverage goes to the GPU, read back as (1, 1, 1, coverage)
            var loaded = PixelFormat.UncompressedGrayscale;
            var id = Rlgl.LoadTexture(pixels, width, height, loaded, levels);
            if (!WhiteWithCoverage(id))
            {
                Rlgl.UnloadTexture(id);
                id = WhiteAndCoverage();
                loaded = format;
            }
            var font = new RlFont
            {
                BaseSize = baseSize,
                GlyphCount = glyphs.Length,
                GlyphPadding = padding,
                Texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = levels, Format = loaded },
                Recs = (Rectangle*)Raylib.MemAlloc((uint)(glyphs.Length * sizeof(Rectangle))),
                Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(glyphs.Length * sizeof(GlyphInfo))),
            };
            for (var i = 0; i < glyphs.Length; i++)
            {
                font.Recs[i] = recs[i];
                font.Glyphs[i] = glyphs[i];
            }
            return font;
        }

        // where the GL cannot swizzle, white and coverage texels as Raylib's own atlas has them
        private uint WhiteAndCoverage()
        {
            var texels = LevelsLength(width, height, format, levels) / 2;
            var both = (byte*)NativeMemory.Alloc((nuint)(texels * 2));
            try
            {
                for (long i = 0; i < texels; i++)
                {
                    both[2 * i] = 255;
                    both[2 * i + 1] = pixels[i];
                }
                return Rlgl.LoadTexture(both, width, height, format, levels);
            }
            finally
            {
                NativeMemory.Free(both);
            }
        }

        public void Free()
        {
            if (pixels == null) return;
            NativeMemory.Free(pixels);
            pixels = null;
        }
    }

    private const int GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    /// <summary>Has a one-channel texture read as white with its channel as alpha; false where the GL cannot.</summary>
    private static bool WhiteWithCoverage(uint id)
    {
        if (id == 0) return false;
        var lib = GlLibrary();
        if (lib == 0 || !NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var call)) return false;
        var set = (delegate* unmanaged<int, int, int*, void>)call;
        var swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(id);
        set(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        Rlgl.DisableTexture();
        return true;
    }

    private static delegate* unmanaged<int, int, uint, uint, void*, void> getTexImage;
    private static bool lookedUp;

    // GL 1.1, exported by the system's GL library itself; without it the atlas is only not kept
    private static delegate* unmanaged<int, int, uint, uint, void*, void> GetTexImage()
    {
        if (lookedUp) return getTexImage;
        lookedUp = true;
        var lib = GlLibrary();
        if (lib != 0 && NativeLibrary.TryGetExport(lib, "glGetTexImage", out var call))
            getTexImage = (delegate* unmanaged<int, int, uint, uint, void*, void>)call;
        return getTexImage;
    }

    private static nint glLibrary;

    private static nint GlLibrary()
    {
        if (glLibrary != 0) return glLibrary;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return glLibrary = lib;
        return 0;
    }
}
