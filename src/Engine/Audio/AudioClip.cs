namespace Engine;

/// <summary>Sample data: interleaved floats in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private float[]? loaded;
    private Func<float[]>? load;
    private readonly int count;
    private readonly Lock gate = new();

    /// <summary>The samples; a deferred clip reads them the first time they are asked for.</summary>
    public float[] samples => Volatile.Read(ref loaded) ?? Load();
    public int channels { get; }
    public int frequency { get; }
    public float length => count / (float)(channels * frequency);
    public int samplesPerChannel => count / channels;
    /// <summary>The number of samples (all channels), known without loading them.</summary>
    public int sampleCount => count;
    /// <summary>False for a deferred clip whose samples nobody has asked for yet.</summary>
    public bool IsLoaded => Volatile.Read(ref loaded) != null;

    private AudioClip(string name, float[]? samples, int count, Func<float[]>? load, int channels, int frequency)
    {
        this.name = name;
        loaded = samples;
        this.count = count;
        this.load = load;
        this.channels = channels;
        this.frequency = frequency;
    }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || frequency < 1) throw new ArgumentException("bad clip format");
        return new AudioClip(name, samples, samples.Length, null, channels, frequency);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="load"/> gives when they are first
    /// read, so a sound nobody plays costs no memory; a load of another length is told and replaced by silence.
    /// </summary>
    public static AudioClip CreateDeferred(string name, int sampleCount, int channels, int frequency, Func<float[]> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        if (channels < 1 || frequency < 1 || sampleCount < 0) throw new ArgumentException("bad clip format");
        return new AudioClip(name, null, sampleCount, load, channels, frequency);
    }

    private float[] Load()
    {
        lock (gate)
        {
            if (loaded != null) return loaded;
            var made = load!();
            if (made.Length != count)
            {
                Debug.LogError("AudioClip - " + name + " loaded " + made.Length + " samples instead of " + count + "; it stays silent");
                made = new float[count];
            }
            load = null;
            Volatile.Write(ref loaded, made);
            return made;
        }
    }

    /// <summary>Writes the clip as a 16-bit PCM wave file.</summary>
    public void SaveWav(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            var dataBytes = samples.Length * 2;
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
            w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
            w.Write("data"u8); w.Write(dataBytes);
            foreach (var s in samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Reads a 16-bit PCM wave file's format; null (and a log line) for anything else. Its samples are read from
    /// the file when first asked for, so music that is never played (no sound device) holds no buffer.
    /// </summary>
    public static AudioClip? LoadWav(string path)
    {
        try
        {
            WaveLayout layout;
            using (var stream = File.OpenRead(path)) layout = WaveLayout.Read(stream);
            return CreateDeferred(Path.GetFileNameWithoutExtension(path), layout.Count, layout.Channels, layout.Rate, () => ReadSamples(path, layout));
        }
        catch (Exception e)
        {
            Debug.LogError("AudioClip.LoadWav() - cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static float[] ReadSamples(string path, WaveLayout layout)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            stream.Position = layout.DataStart;
            return layout.ReadSamples(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AudioClip - cannot read the samples of " + path + ": " + e.Message + "; it stays silent");
            return new float[layout.Count];
        }
    }

    /// <summary>Reads a 16-bit PCM wave from a seekable stream; bad data raises an error.</summary>
    public static AudioClip ReadWav(Stream stream, string name)
    {
        var layout = WaveLayout.Read(stream);
        return Create(name, layout.ReadSamples(stream), layout.Channels, layout.Rate);
    }

    /// <summary>Where a wave's samples are: its format, and the start and whole-frame count of its data.</summary>
    private readonly record struct WaveLayout(int Channels, int Rate, long DataStart, int Count)
    {
        /// <summary>Reads up to the start of the data, where the stream is left.</summary>
        public static WaveLayout Read(Stream stream)
        {
            using var r = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
            string Id() => System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            if (Id() != "RIFF") throw new InvalidDataException("not RIFF");
            r.ReadInt32();
            if (Id() != "WAVE") throw new InvalidDataException("not WAVE");
            int channels = 0, rate = 0, bits = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                var id = Id();
                var size = r.ReadInt32();
                if (size < 0) throw new InvalidDataException("bad chunk size");
                if (id == "fmt ")
                {
                    var format = (ushort)r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32();
                    r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                    // 0xFFFE is the extensible form, which carries plain PCM just as well
                    if ((format != 1 && format != 0xFFFE) || bits != 16) throw new InvalidDataException("only 16-bit PCM is read");
                    r.BaseStream.Seek(size - 16, SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    if (channels == 0) throw new InvalidDataException("data before format");
                    if (channels < 1 || rate < 1) throw new InvalidDataException("bad clip format");
                    var count = (int)Math.Min(size / 2, (r.BaseStream.Length - r.BaseStream.Position) / 2);
                    return new WaveLayout(channels, rate, r.BaseStream.Position, count - count % channels);
                }
                else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
            throw new InvalidDataException("no data chunk");
        }

        /// <summary>The samples from the stream's position, read a block at a time rather than as one copy of the bytes.</summary>
        public float[] ReadSamples(Stream stream)
        {
            var data = new float[Count];
            var block = new byte[1 << 15];
            for (var at = 0; at < data.Length;)
            {
                var want = Math.Min(block.Length, (data.Length - at) * 2);
                stream.ReadExactly(block, 0, want);
                for (var i = 0; i < want; i += 2) data[at++] = (short)(block[i] | block[i + 1] << 8) / 32768f;
            }
            return data;
        }
    }
}
