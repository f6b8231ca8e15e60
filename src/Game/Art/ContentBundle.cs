using System.IO.Compression;
using System.Text;
using Engine;

/// <summary>
/// The content screens' bundle "content.bundle" in the read-only data folder: the colour palette of the
/// news and more-games screens, their confetti picture and the chime of new news. Made by our own code on
/// first start (or when the file there is missing or unreadable).
/// </summary>
public static class ContentBundle
{
    public const string FileName = "content.bundle";
    public const string BundleId = "screens";
    public const string PaletteName = "ScreenPalette";
    public const string ConfettiName = "Confetti";
    public const string ChimeName = "news_chime";

    /// <summary>The palette's colours by role; the scenes colour themselves through these indices.</summary>
    public enum Role { SkyBottom, SkyTop, Ribbon, Card, Accent, Date, Badge, Button }

    public static readonly string[] PaletteHex = ["#1B0F3B", "#4A2C8F", "#FF7043", "#FFFFFF", "#00ACC1", "#8E24AA", "#E53935", "#43A047"];

    public static string FilePath => Path.Combine(Application.streamingAssetsPath, FileName);

    /// <summary>Writes the bundle unless a readable one is there; false when it cannot be written (the screens keep their built-in colours).</summary>
    public static bool Ensure()
    {
        var path = FilePath;
        if (IsReadable(path)) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, Build());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ContentBundle.Ensure() - cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    private static bool IsReadable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var zip = ZipFile.OpenRead(path);
            return zip.GetEntry(AssetBundle.ManifestName) != null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static byte[] Build()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetBundle.ManifestName, Encoding.UTF8.GetBytes(
                "{\"name\":\"screens\",\"assets\":[" +
                "{\"name\":\"" + PaletteName + "\",\"type\":\"text\",\"file\":\"palettes/screens.json\"}," +
                "{\"name\":\"" + ConfettiName + "\",\"type\":\"texture\",\"file\":\"pictures/confetti.png\"}," +
                "{\"name\":\"" + ChimeName + "\",\"type\":\"audio\",\"file\":\"sounds/chime.wav\"}]}"));
            Add(zip, "palettes/screens.json", Encoding.UTF8.GetBytes("{\"name\":\"" + PaletteName + "\",\"colors\":[" + string.Join(",", PaletteHex.Select(h => "\"" + h + "\"")) + "]}"));
            Add(zip, "pictures/confetti.png", Confetti(256));
            Add(zip, "sounds/chime.wav", Chime());
        }
        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // a fixed time stamp keeps the archive the same from run to run
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>Scattered soft dots and sparkles in the game's column colours, on a clear ground; tiles seamlessly.</summary>
    public static byte[] Confetti(int size)
    {
        var pixels = new Color32[size * size];
        var rng = new System.Random(20261223);
        var pieces = Enumerable.Range(0, 46).Select(_ => (x: rng.NextSingle() * size, y: rng.NextSingle() * size, r: 2.5f + rng.NextSingle() * 5,
            colour: Palette.Columns[rng.Next(Palette.Columns.Length)], star: rng.Next(4) == 0)).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = Color.clear;
                foreach (var p in pieces)
                {
                    // wrap around, so the picture repeats without seams
                    var dx = MathF.Abs(x + 0.5f - p.x); dx = MathF.Min(dx, size - dx);
                    var dy = MathF.Abs(y + 0.5f - p.y); dy = MathF.Min(dy, size - dy);
                    var d = p.star ? MathF.Min(MathF.Max(dx * 4, dy * 0.8f), MathF.Max(dy * 4, dx * 0.8f)) / 2 - p.r : MathF.Sqrt(dx * dx + dy * dy) - p.r;
                    var a = Math.Clamp(0.5f - d, 0, 1);
                    if (a > 0) c = Color.Lerp(c, (p.star ? Color.white : p.colour).WithAlpha(1), a);
                }
                pixels[y * size + x] = c;
            }
        return PngEncoder.Encode(size, size, pixels);
    }

    /// <summary>Two bell-like notes, a fifth apart, as 16-bit mono PCM.</summary>
    public static byte[] Chime()
    {
        const int rate = 22050;
        var samples = new float[(int)(rate * 0.9f)];
        void Note(float start, float hz, float gain)
        {
            var from = (int)(start * rate);
            for (var i = from; i < samples.Length; i++)
            {
                var t = (i - from) / (float)rate;
                var env = MathF.Exp(-t * 5) * Math.Min(1, t * 400);
                samples[i] += gain * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(2 * MathF.PI * hz * 2.01f * t));
            }
        }
        Note(0, 880, 0.3f);
        Note(0.14f, 1318.5f, 0.25f);
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate);
            w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        return m.ToArray();
    }
}
