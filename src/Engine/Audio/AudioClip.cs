namespace Engine;

/// <summary>Sample data: interleaved floats in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly Lock gate = new();
    private readonly int sampleCount;
    private float[]? data;
    private Func<float[]>? make;

    /// <summary>The samples; a deferred clip makes them on this first read.</summary>
    public float[] samples => Volatile.Read(ref data) ?? MakeSamples();
    public int channels { get; }
    public int frequency { get; }
    public float length => sampleCount / (float)(channels * frequency);
    public int samplesPerChannel => sampleCount / channels;

    /// <summary>False while a deferred clip's samples have not been asked for.</summary>
    public bool SamplesMade => Volatile.Read(ref data) != null;

    private AudioClip(string name, float[]? samples, int sampleCount, int channels, int frequency, Func<float[]>? make)
    {
        this.name = name;
        data = samples;
        this.sampleCount = sampleCount;
        this.channels = channels;
        this.frequency = frequency;
        this.make = make;
    }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1 || frequency < 1) throw new ArgumentException("bad clip format");
        return new AudioClip(name, samples, samples.Length, channels, frequency, null);
    }

    /// <summary>
    /// A clip of a known length whose samples are made when first read: a host that never plays it keeps
    /// neither the work nor the memory, while its length (which times its playback) is there from the start.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int channels, int frequency, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (channels < 1 || frequency < 1 || sampleCount < 0) throw new ArgumentException("bad clip format");
        return new AudioClip(name, null, sampleCount, channels, frequency, make);
    }

    private float[] MakeSamples()
    {
        lock (gate)
        {
            if (data != null) return data;
            var made = make!();
            // a clip that played for one length and sounded for another would drift from the other host
            if (made.Length != sampleCount)
                throw new InvalidOperationException("clip " + name + " was measured at " + sampleCount + " samples but made " + made.Length);
            Volatile.Write(ref data, made);
            make = null;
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

    /// <summary>Reads a 16-bit PCM wave file; null (and a log line) for anything else.</summary>
    public static AudioClip? LoadWav(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return ReadWav(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e)
        {
            Debug.LogError("AudioClip.LoadWav() - cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a 16-bit PCM wave from a seekable stream; bad data raises an error.</summary>
    public static AudioClip ReadWav(Stream stream, string name)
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
                var count = (int)Math.Min(size / 2, (r.BaseStream.Length - r.BaseStream.Position) / 2);
                var data = new float[count - count % channels];
                var bytes = r.ReadBytes(data.Length * 2);
                for (var i = 0; i < data.Length; i++) data[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
                return Create(name, data, channels, rate);
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
