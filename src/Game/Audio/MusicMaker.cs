/*
 * Renders a 12-bar, 108 BPM loop in code and answers where its WAV can be found. EnsureMusicFile
 * tries two folders and calls Render only when neither holds a usable file, then saves the clip to
 * the first folder that accepts it. Render walks the bars in order and lets the instrument methods
 * add samples into one shared Mix, whose index wraps, so late echoes land at the start. One noise
 * state passes by reference through Kick, Clap and Hat, so the order of those calls shapes the
 * samples. ToClip must come last, since it scales by the peak of the finished mix.
 */
using Engine;

/// <summary>
/// The menu and round music: a cheerful tropical-house loop (four-on-the-floor kick, off-beat chord
/// plucks, a marimba tune with ping-pong echoes) rendered by code and kept as a WAV file.
/// </summary>
public static class MusicMaker
{
    /// <summary>
    /// Used both as the file name in either folder and as the return value that means "in the
    /// read-only data folder", so the two uses must stay equal.
    /// </summary>
    public const string FileName = "TropicalHouse.wav";
    public const int Rate = 22050;
    public const float Bpm = 108;
    public const int Bars = 12;

    /// <summary>
    /// One step is a sixteenth note, so a beat is 4 steps and the loop has 12 * 16 = 192 of them.
    /// </summary>
    private const int StepsPerBar = 16;

    // Am F C G, three times; the tune changes over the last four bars
    private static readonly int[] Roots = [45, 41, 48, 43];
    /// <summary>
    /// Chord notes for the bar with the same index in Roots, both read with bar % 4. The voicings
    /// stay close together (62 to 72), so the changes move by small steps while the bass leaps.
    /// </summary>
    private static readonly int[][] Chords = [[64, 69, 72], [65, 69, 72], [64, 67, 72], [62, 67, 71]];

    // (sixteenth step, MIDI note) per bar of a four-bar phrase
    private static readonly (int step, int note)[][] PhraseA =
    [
        [(0, 76), (3, 72), (6, 69), (8, 72), (10, 74), (11, 76), (14, 72)],
        [(0, 72), (3, 69), (6, 72), (8, 77), (10, 76), (12, 72)],
        [(0, 79), (3, 76), (6, 72), (8, 76), (10, 79), (11, 81), (14, 79)],
        [(0, 79), (2, 76), (4, 74), (8, 74), (10, 71), (12, 74)],
    ];

    /// <summary>
    /// Shares the first three bars with PhraseA and changes only the fourth. Static initializers
    /// run in textual order, so this field has to stay below PhraseA; above it, PhraseA would still
    /// be null here.
    /// </summary>
    private static readonly (int step, int note)[][] PhraseA2 =
    [
        PhraseA[0], PhraseA[1], PhraseA[2],
        [(0, 79), (3, 81), (6, 83), (8, 86), (12, 84), (14, 83)],
    ];

    /// <summary>
    /// Played over bars 8 to 11. Like the other phrases it needs four bars, because Render picks
    /// the bar with bar % 4, and its steps must lie between 0 and 15.
    /// </summary>
    private static readonly (int step, int note)[][] PhraseB =
    [
        [(0, 81), (4, 79), (6, 76), (8, 81), (12, 84)],
        [(0, 84), (3, 81), (6, 77), (8, 81), (12, 79)],
        [(0, 79), (3, 76), (6, 72), (8, 76), (10, 79), (12, 84)],
        [(0, 83), (2, 79), (4, 74), (8, 79), (10, 74), (12, 71), (14, 74)],
    ];

    /// <summary>
    /// 192 steps of 3062.5 samples make 588000 samples, about 26.67 seconds, the same length Render
    /// gives its buffer.
    /// </summary>
    public static float LoopSeconds => (float)(Bars * StepsPerBar * StepSamples / Rate);

    /// <summary>
    /// Samples per sixteenth: 22050 * 60 / 108 / 4 = 3062.5. The half sample is why this is a
    /// double and why positions are rounded only at the very end.
    /// </summary>
    private static double StepSamples => Rate * 60.0 / Bpm / 4.0;

    /// <summary>
    /// Makes sure the music file exists and answers what to hand to <c>AudioManager.LoadLocalMusic</c>:
    /// the bare file name when it is in the read-only data folder, else the full path of the copy in
    /// the persistent data folder (used when the data folder cannot be written).
    /// </summary>
    public static string EnsureMusicFile()
    {
        string primary, fallback;
        try
        {
            // Both paths are built before anything is checked, so a malformed folder ends in the
            // catch below, before any rendering is done.
            primary = Path.Combine(Application.streamingAssetsPath, FileName);
            fallback = Path.Combine(Application.persistentDataPath, FileName);
        }
        catch (ArgumentException e)
        {
            Debug.LogError("MusicMaker.EnsureMusicFile() - bad data folder: " + e.Message);
            return FileName;
        }
        // The first folder wins when both hold a file. A usable file is taken as it is, so a
        // change to the tune shows only after the old file is gone or FileName changes.
        if (IsUsable(primary)) return FileName;
        if (IsUsable(fallback)) return fallback;

        AudioClip clip;
        // Rendering is the slow part and runs only here, once both lookups have failed. An
        // exception is logged and the bare name returned, so the caller gets a string on this path
        // too.
        try { clip = Render(); }
        catch (Exception e)
        {
            Debug.LogError("MusicMaker.EnsureMusicFile() - cannot render the music: " + e.Message);
            return FileName;
        }
        if (TrySave(clip, primary)) return FileName;
        if (TrySave(clip, fallback))
        {
            Debug.Log("MusicMaker.EnsureMusicFile() - music written to " + fallback + " instead");
            return fallback;
        }
        // Neither folder took the file. TrySave has logged both failures, and the bare name goes
        // back although nothing was written under it.
        return FileName;
    }

    /// <summary>Renders the loop: stereo at 22.05 kHz; every sound that rings past the end continues at the start.</summary>
    public static AudioClip Render()
    {
        var step = StepSamples;
        // Rounded once over the whole loop: 192 * 3062.5 = 588000 exactly. With another tempo the
        // product may be fractional, and the rounding keeps the error below one sample for the
        // loop.
        var length = (int)Math.Round(Bars * StepsPerBar * step);
        var mix = new Mix(length);
        // The xorshift in NextNoise maps zero to zero, so the start value must not be zero. Being
        // fixed, it gives the same samples on each render.
        var noise = 0x2545F491u;

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % 4];
            var root = Roots[bar % 4];
            var barStart = bar * StepsPerBar;
            var lastBar = bar == Bars - 1;

            for (var beat = 0; beat < 4; beat++) Kick(mix, At(barStart + beat * 4), ref noise);
            Clap(mix, At(barStart + 4), 0.32f, ref noise);
            Clap(mix, At(barStart + 12), 0.32f, ref noise);
            // A short clap roll leads back into the first bar: steps 13, 14 and 15 at levels 0.14,
            // 0.18 and 0.22.
            if (lastBar)
                foreach (var s in (ReadOnlySpan<int>)[13, 14, 15]) Clap(mix, At(barStart + s), 0.14f + 0.04f * (s - 13), ref noise);

            for (var s = 0; s < StepsPerBar; s++)
            {
                // True for steps 2, 6, 10 and 14, halfway between kicks. Those hats are about
                // three times louder and ring longer than the rest.
                var offBeat = s % 4 == 2;
                Hat(mix, At(barStart + s), offBeat ? 0.11f : 0.035f, offBeat ? 0.05f : 0.018f, ref noise);
            }

            // Each entry is start step, semitones above the root and length in steps. A length of
            // 2 gives 6125 samples, about 0.28 seconds.
            foreach (var (s, octave, steps) in (ReadOnlySpan<(int, int, int)>)[(0, 0, 2), (3, 0, 1), (6, 12, 1), (8, 0, 2), (11, 0, 1), (14, 12, 2)])
                Bass(mix, At(barStart + s), Note(root + octave), (float)(steps * step / Rate));

            foreach (var s in (ReadOnlySpan<int>)[2, 6, 10, 14])
                foreach (var n in chord) Pluck(mix, At(barStart + s), Note(n), s == 14 ? 0.16f : 0.22f);

            // Starts on the bar line, where a kick falls, because Pad works out the time since the
            // last kick from its own sample counter. One bar is 49000 samples.
            Pad(mix, At(barStart), (int)Math.Round(StepsPerBar * step), chord, step);

            // Bars 0 to 3 play PhraseA, 4 to 7 PhraseA2 and 8 to 11 PhraseB.
            var phrase = bar < 4 ? PhraseA : bar < 8 ? PhraseA2 : PhraseB;
            foreach (var (s, n) in phrase[bar % 4])
            {
                var at = At(barStart + s);
                Marimba(mix, at, Note(n), 0.34f, -0.35f);
                // ping-pong echoes, a dotted eighth apart
                for (var e = 1; e <= 3; e++)
                    Marimba(mix, at + (long)Math.Round(3 * e * step), Note(n), 0.34f * MathF.Pow(0.38f, e), e % 2 == 1 ? 0.7f : -0.7f);
            }
        }
        return mix.ToClip("TropicalHouse");

        // Rounds the position counted from the start of the loop instead of adding rounded steps,
        // so the half samples don't pile up: step 1 falls on 3062, step 2 on 6125.
        long At(int sixteenth) => (long)Math.Round(sixteenth * step);
    }

    /// <summary>
    /// Equal temperament around A4: 69 gives 440 Hz, and 12 more, 81, gives 880 Hz.
    /// </summary>
    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float NextNoise(ref uint state)
    {
        // Three shifts of a 32-bit xorshift. The state is the caller's own variable, so one more
        // or one fewer draw anywhere changes all noise after it.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        // Keeps the top 24 bits, which a float holds exactly, and scales them to the range from -1
        // up to just below 1.
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    private static void Kick(Mix mix, long start, ref uint noise)
    {
        var count = (int)(0.32f * Rate);
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var f = 48 + 115 * MathF.Exp(-t / 0.028f);
            // The pitch falls from 163 Hz towards 48 Hz, so the phase is summed sample by sample.
            // Computing f * t directly would bend the phase and give the wrong sweep.
            phase += f / Rate;
            var v = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.11f) * MathF.Min(1, t / 0.001f);
            // A noise click over the first 73 samples, about 3 ms, fading out. The kick draws
            // noise only in this stretch.
            if (i < Rate / 300) v += NextNoise(ref noise) * 0.25f * (1 - i / (Rate / 300f));
            mix.Add(start + i, v * 0.85f, 0f);
        }
    }

    private static void Clap(Mix mix, long start, float amp, ref uint noise)
    {
        var count = (int)(0.2f * Rate);
        float band = 0, low = 0;
        const float g = 0.22f; // a fixed band near 800 Hz at this rate
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var x = NextNoise(ref noise);
            // simple state-variable band-pass
            var high = x - low - 0.8f * band;
            // The order matters: high uses the previous band and low, band then takes the new
            // high, and low takes the new band. The filter state starts at zero for each clap.
            band += g * high;
            low += g * band;
            // Three quick bursts 8 ms apart, since t % 0.008 restarts the decay at 0, 8 and 16 ms.
            // The longer tail starts with the third burst, and the larger of the two is used.
            var burst = t < 0.024f ? MathF.Exp(-(t % 0.008f) / 0.003f) : 0f;
            var env = MathF.Max(burst, t >= 0.016f ? MathF.Exp(-(t - 0.016f) / 0.06f) : 0f);
            mix.Add(start + i, band * env * amp, 0.1f);
        }
    }

    private static void Hat(Mix mix, long start, float amp, float decay, ref uint noise)
    {
        // Five decay times: by then the envelope is at exp(-5), under 1 %, so the cut is not
        // heard.
        var count = (int)(decay * 5 * Rate);
        var last = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var x = NextNoise(ref noise);
            var high = x - last; // first difference: a cheap high-pass
            last = x;
            mix.Add(start + i, high * amp * MathF.Exp(-t / decay), 0.45f);
        }
    }

    private static void Bass(Mix mix, long start, float freq, float seconds)
    {
        var count = (int)(seconds * Rate);
        var h1 = new Phasor(freq);
        var h2 = new Phasor(2 * freq);
        var h3 = new Phasor(3 * freq);
        var fall = MathF.Exp(-1f / (0.2f * Rate));
        var level = 1f;
        for (var i = 0; i < count; i++)
        {
            // Product of a 6 ms attack, the running decay and a 10 ms release measured back from
            // the end, so a bass note that is cut short doesn't click.
            var env = MathF.Min(1, i / (0.006f * Rate)) * level * MathF.Min(1, (count - i) / (0.01f * Rate));
            level *= fall;
            var v = h1.Next() + 0.3f * h2.Next() + 0.1f * h3.Next();
            mix.Add(start + i, v * env * 0.36f, 0f);
        }
    }

    // An off-beat chord pluck: harmonics that die faster up high, one copy a little flat on the left and one sharp on the right.
    private static void Pluck(Mix mix, long start, float freq, float amp)
    {
        const int harmonics = 6;
        var count = (int)(0.3f * Rate);
        Span<Phasor> left = stackalloc Phasor[harmonics];
        Span<Phasor> right = stackalloc Phasor[harmonics];
        Span<float> level = stackalloc float[harmonics];
        Span<float> fall = stackalloc float[harmonics];
        for (var n = 0; n < harmonics; n++)
        {
            left[n] = new Phasor(freq * 0.996f * (n + 1));
            right[n] = new Phasor(freq * 1.004f * (n + 1));
            level[n] = 1f / (n + 1);
            // Decay per sample, faster for higher harmonics: 16 per second for the first, 61 per
            // second for the sixth.
            fall[n] = MathF.Exp(-(7f + 9f * (n + 1)) / Rate);
        }
        var gain = amp * 0.35f;
        for (var i = 0; i < count; i++)
        {
            var attack = MathF.Min(1, i / (0.003f * Rate)) * gain;
            float l = 0, r = 0;
            for (var n = 0; n < harmonics; n++)
            {
                // The span indexer returns a reference, so Next advances the stored Phasor.
                // Calling it on a copy would leave the oscillator standing still. Both sides use
                // the same level, so it is lowered only after both have been read.
                l += level[n] * left[n].Next();
                r += level[n] * right[n].Next();
                level[n] *= fall[n];
            }
            mix.AddStereo(start + i, l * attack, r * attack);
        }
    }

    // A soft chord under each bar that ducks on every kick, the pumping of the style.
    private static void Pad(Mix mix, long start, int count, int[] chord, double step)
    {
        var beat = 4 * step;
        Span<Phasor> voices = stackalloc Phasor[chord.Length * 4];
        for (var k = 0; k < chord.Length; k++)
        {
            var f = Note(chord[k] - 12);
            // Four oscillators for each chord note: slots 0 and 1 go to the left (a flat copy and
            // the third harmonic), slots 2 and 3 to the right (a sharp copy and the second
            // harmonic). The loop below reads them by the same offsets.
            voices[4 * k] = new Phasor(f * 0.998f);
            voices[4 * k + 1] = new Phasor(3 * f);
            voices[4 * k + 2] = new Phasor(f * 1.002f);
            voices[4 * k + 3] = new Phasor(2 * f);
        }
        for (var i = 0; i < count; i++)
        {
            var sinceKick = (float)((i % beat) / Rate);
            // Right on a kick the pad drops to 0.15 of its level; 90 ms later it is back at about
            // 0.69.
            var pump = 1 - 0.85f * MathF.Exp(-sinceKick / 0.09f);
            var edge = MathF.Min(1, MathF.Min(i, count - i) / (0.05f * Rate));
            float left = 0, right = 0;
            for (var k = 0; k < chord.Length; k++)
            {
                left += voices[4 * k].Next() + 0.15f * voices[4 * k + 1].Next();
                right += voices[4 * k + 2].Next() + 0.15f * voices[4 * k + 3].Next();
            }
            var g = 0.035f * pump * edge;
            mix.AddStereo(start + i, left * g, right * g);
        }
    }

    private static void Marimba(Mix mix, long start, float freq, float amp, float pan)
    {
        var count = (int)(0.9f * Rate);
        var p1 = new Phasor(freq);
        var p2 = new Phasor(freq * 3.93f);
        // Capped at 9922.5 Hz, below the 11025 Hz limit of this rate, because a higher partial
        // would fold back as a wrong pitch. Note 86 needs it: 1174.7 * 9.2 is about 10807 Hz.
        var p3 = new Phasor(Math.Min(freq * 9.2f, Rate * 0.45f));
        float l1 = 1, l2 = 0.35f, l3 = 0.1f;
        var f1 = MathF.Exp(-1f / (0.28f * Rate));
        var f2 = MathF.Exp(-1f / (0.04f * Rate));
        var f3 = MathF.Exp(-1f / (0.012f * Rate));
        for (var i = 0; i < count; i++)
        {
            var attack = MathF.Min(1, i / (0.0015f * Rate));
            var v = l1 * p1.Next() + l2 * p2.Next() + l3 * p3.Next();
            l1 *= f1;
            l2 *= f2;
            l3 *= f3;
            mix.Add(start + i, v * attack * amp, pan);
        }
    }

    /// <summary>A steady sine by rotation, much cheaper than a sine call per sample.</summary>
    private struct Phasor
    {
        /// <summary>
        /// The sine is the vertical part of a point on the unit circle, turned by a fixed angle per
        /// sample; cw and sw hold that angle's cosine and sine.
        /// </summary>
        private double c, s;
        private readonly double cw, sw;
        private int steps;

        public Phasor(double freq)
        {
            var w = Math.Tau * freq / Rate;
            c = 1;
            s = 0;
            cw = Math.Cos(w);
            sw = Math.Sin(w);
            steps = 0;
        }

        public float Next()
        {
            // Reads the value before turning, so the first sample is 0 and a note starts without a
            // jump. The new c is kept apart because s still needs the old one.
            var v = (float)s;
            var nc = c * cw - s * sw;
            s = s * cw + c * sw;
            c = nc;
            // Rounding lets the point drift off the unit circle, which would slowly change the
            // loudness. Scaling it back to length 1 each 1024 samples stops that at little cost.
            if (++steps == 1024)
            {
                steps = 0;
                var norm = 1 / Math.Sqrt(c * c + s * s);
                c *= norm;
                s *= norm;
            }
            return v;
        }
    }

    private static bool IsUsable(string path)
    {
        // A plain WAV header takes 44 bytes, so a file no longer than that holds no sound. An
        // error while looking counts as not usable.
        try { return File.Exists(path) && new FileInfo(path).Length > 44; }
        catch (Exception) { return false; }
    }

    private static bool TrySave(AudioClip clip, string path)
    {
        try
        {
            clip.SaveWav(path);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("MusicMaker.EnsureMusicFile() - cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Two channels that wrap around, so the loop has no seam.</summary>
    private sealed class Mix
    {
        private readonly float[] left;
        private readonly float[] right;
        /// <summary>
        /// Gains of the last pan used, so the cosine and sine are worked out once per sound and not
        /// per sample. The starting values match pan 0, where both gains are 1.
        /// </summary>
        private float lastPan, panLeft = 1, panRight = 1;

        public Mix(int length)
        {
            left = new float[length];
            right = new float[length];
        }

        /// <summary>A mono sound placed by pan, -1 left to 1 right (constant power).</summary>
        public void Add(long index, float value, float pan)
        {
            if (pan != lastPan)
            {
                // Maps -1..1 to an angle of 0..90 degrees. Pan 0.7 gives gains of about 0.33 left
                // and 1.38 right.
                var angle = (pan + 1) * MathF.PI / 4;
                lastPan = pan;
                panLeft = MathF.Cos(angle) * 1.4142135f;
                panRight = MathF.Sin(angle) * 1.4142135f;
            }
            AddStereo(index, value * panLeft, value * panRight);
        }

        public void AddStereo(long index, float l, float r)
        {
            // Position 588100 in a buffer of 588000 becomes 100. The index must not be negative,
            // since the remainder would be negative too.
            var i = (int)(index % left.Length);
            left[i] += l;
            right[i] += r;
        }

        public AudioClip ToClip(string name)
        {
            // One peak for both channels keeps the stereo balance, and the tiny start value avoids
            // dividing by zero for a silent mix.
            var peak = 1e-6f;
            for (var i = 0; i < left.Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
            // gentle saturation glues the mix and tames the kick's peaks
            const float drive = 1.6f;
            // Chosen so the loudest sample comes out at 0.89. The curve lifts quieter ones: half
            // the peak becomes about 0.64 instead of 0.445.
            var norm = 0.89f / MathF.Tanh(drive);
            var samples = new float[left.Length * 2];
            for (var i = 0; i < left.Length; i++)
            {
                samples[2 * i] = Clean(MathF.Tanh(left[i] / peak * drive) * norm);
                samples[2 * i + 1] = Clean(MathF.Tanh(right[i] / peak * drive) * norm);
            }
            return AudioClip.Create(name, samples, 2, Rate);
        }

        /// <summary>
        /// A NaN passes through Math.Clamp, so non-finite values are turned into silence first.
        /// </summary>
        private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }
}
