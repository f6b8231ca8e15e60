using Engine;

public enum SynthWave { Sine, Triangle, Square, Saw }

public enum SynthFilter { None, LowPass, BandPass, HighPass }

/// <summary>
/// Amplitude over a note: a linear rise over Attack, then an exponential fall with time constant
/// Decay towards Sustain (Decay 0 holds the level), and a linear fade over the last Release seconds.
/// </summary>
public readonly record struct SynthEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    public static SynthEnvelope Pluck(float decay) => new(0.002f, decay, 0, 0.01f);
    public static SynthEnvelope Hold(float attack = 0.005f, float release = 0.02f) => new(attack, 0, 1, release);
}

/// <summary>A small mono synthesizer: oscillators, noise and filters written into one buffer.</summary>
public sealed class Synth
{
    public readonly int Rate;
    public readonly float[] Buffer;
    private uint state;

    public Synth(float seconds, int rate = 44100, uint seed = 1) : this(seconds, rate, seed, measureOnly: false) { }

    private Synth(float seconds, int rate, uint seed, bool measureOnly)
    {
        Rate = rate;
        Length = Math.Max(1, (int)MathF.Ceiling(seconds * rate));
        // every step works within the buffer, so over an empty one the recipe runs through without sound
        Buffer = measureOnly ? [] : new float[Length];
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>A synth that only knows how long its sound is: its buffer is empty and its steps do nothing.</summary>
    public static Synth MeasureOnly(float seconds, int rate = 44100, uint seed = 1) => new(seconds, rate, seed, measureOnly: true);

    /// <summary>The sound's samples, also when it is only measured.</summary>
    public int Length { get; }

    public float Seconds => Length / (float)Rate;

    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Uniform in [-1, 1); the sequence depends only on the seed.</summary>
    public float NextNoise()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (NextNoise() * 0.5f + 0.5f) * (max - min);

    /// <summary>
    /// One oscillator note. The pitch glides exponentially to endFreq when it is given, and wobbles by
    /// vibratoDepth semitones at vibratoRate; tremoloDepth dips the level at tremoloRate.
    /// </summary>
    public Synth Tone(float start, float length, float freq, float amp, SynthWave wave = SynthWave.Sine, SynthEnvelope? env = null,
        float endFreq = 0, float vibratoRate = 0, float vibratoDepth = 0, float tremoloRate = 0, float tremoloDepth = 0)
    {
        var (from, count) = Span(start, length);
        var e = new EnvelopeRun(env ?? SynthEnvelope.Hold(), length, Rate);
        var ratio = endFreq > 0 ? endFreq / freq : 1f;
        if (wave == SynthWave.Sine && ratio == 1f && vibratoDepth == 0 && tremoloDepth == 0)
        {
            // a steady sine: a rotating phasor instead of a sine call per sample
            var w = Math.Tau * freq / Rate;
            double cw = Math.Cos(w), sw = Math.Sin(w), c = 1, sn = 0;
            for (var i = 0; i < count && !e.Silent; i++)
            {
                Buffer[from + i] += (float)sn * amp * e.Next(i);
                var nc = c * cw - sn * sw;
                sn = sn * cw + c * sw;
                c = nc;
                if ((i & 1023) == 1023)
                {
                    var norm = 1 / Math.Sqrt(c * c + sn * sn);
                    c *= norm;
                    sn *= norm;
                }
            }
            return this;
        }
        var phase = 0.0;
        var glide = ratio == 1f ? 1f : MathF.Pow(ratio, 1f / (length * Rate));
        var f = freq;
        for (var i = 0; i < count && !e.Silent; i++)
        {
            var t = i / (float)Rate;
            // 2^(x/12) is close to 1 + 0.0578x for the few semitones a vibrato swings
            var fi = vibratoDepth != 0 ? f * (1f + 0.057762f * vibratoDepth * MathF.Sin(MathF.Tau * vibratoRate * t)) : f;
            f *= glide;
            var dt = fi / Rate;
            var p = (float)phase;
            var v = wave switch
            {
                SynthWave.Sine => MathF.Sin(MathF.Tau * p),
                SynthWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                SynthWave.Square => (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(Frac(p + 0.5f), dt),
                _ => 2f * p - 1f - Blep(p, dt),
            };
            var level = amp * e.Next(i);
            if (tremoloDepth != 0) level *= 1f - tremoloDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * tremoloRate * t));
            Buffer[from + i] += v * level;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>Inharmonic partials with shorter decays up high: bells, chimes, glockenspiel.</summary>
    public Synth Chime(float start, float freq, float amp, float decay, float length = 0)
    {
        length = length > 0 ? length : decay * 5;
        ReadOnlySpan<float> ratios = [1f, 2.01f, 3.02f, 4.17f, 5.43f];
        ReadOnlySpan<float> levels = [1f, 0.45f, 0.22f, 0.12f, 0.07f];
        for (var k = 0; k < ratios.Length; k++)
        {
            var f = freq * ratios[k];
            if (f > Rate * 0.45f) break;
            Tone(start, length, f, amp * levels[k], SynthWave.Sine, SynthEnvelope.Pluck(decay / (1 + k * 0.8f)));
        }
        return this;
    }

    /// <summary>A wooden bar: a strong fundamental, the fourth partial and a knock, all short.</summary>
    public Synth Marimba(float start, float freq, float amp, float decay = 0.35f)
    {
        Tone(start, decay * 4, freq, amp, SynthWave.Sine, SynthEnvelope.Pluck(decay));
        if (freq * 3.93f < Rate * 0.45f) Tone(start, decay, freq * 3.93f, amp * 0.3f, SynthWave.Sine, SynthEnvelope.Pluck(decay * 0.15f));
        if (freq * 9.2f < Rate * 0.45f) Tone(start, decay * 0.4f, freq * 9.2f, amp * 0.08f, SynthWave.Sine, SynthEnvelope.Pluck(decay * 0.05f));
        return this;
    }

    /// <summary>A struck string: slightly stretched harmonics that fade faster up high, and a felt thump.</summary>
    public Synth Piano(float start, float freq, float amp, float decay = 0.9f, float length = 0)
    {
        length = length > 0 ? length : decay * 3;
        for (var n = 1; n <= 8; n++)
        {
            var f = freq * n * MathF.Sqrt(1 + 0.0004f * n * n);
            if (f > Rate * 0.45f) break;
            Tone(start, length, f, amp / MathF.Pow(n, 1.3f), SynthWave.Sine, new SynthEnvelope(0.003f, decay / (1 + 0.5f * (n - 1)), 0, 0.05f));
        }
        Noise(start, 0.03f, amp * 0.15f, SynthEnvelope.Pluck(0.008f), SynthFilter.LowPass, freq * 4, freq * 2);
        return this;
    }

    /// <summary>Two detuned saws with a little late vibrato: a brass-like voice (filter the buffer after).</summary>
    public Synth Brass(float start, float length, float freq, float amp, float vibrato = 0.08f)
    {
        var env = new SynthEnvelope(0.03f, 0.25f, 0.7f, 0.06f);
        Tone(start, length, freq * 0.998f, amp * 0.5f, SynthWave.Saw, env, vibratoRate: 5.5f, vibratoDepth: vibrato);
        Tone(start, length, freq * 1.002f, amp * 0.5f, SynthWave.Saw, env, vibratoRate: 5.1f, vibratoDepth: vibrato);
        return this;
    }

    /// <summary>Noise through a filter whose cutoff moves exponentially from cutoff to endCutoff.</summary>
    public Synth Noise(float start, float length, float amp, SynthEnvelope env, SynthFilter filter = SynthFilter.None,
        float cutoff = 1000, float endCutoff = 0, float q = 0.7f)
    {
        var (from, count) = Span(start, length);
        var e = new EnvelopeRun(env, length, Rate);
        var ratio = endCutoff > 0 ? endCutoff / cutoff : 1f;
        float ic1 = 0, ic2 = 0, a1 = 0, a2 = 0, a3 = 0;
        var k = 1f / MathF.Max(0.1f, q);
        for (var i = 0; i < count && !e.Silent; i++)
        {
            var x = NextNoise();
            float y;
            if (filter == SynthFilter.None) y = x;
            else
            {
                // trapezoidal state-variable filter: stable for any cutoff below Nyquist; the sweep is updated every 16 samples
                if ((i & 15) == 0)
                {
                    var fc = MathF.Min(cutoff * (ratio == 1f ? 1f : MathF.Pow(ratio, i / (length * Rate))), Rate * 0.45f);
                    var g = MathF.Tan(MathF.PI * fc / Rate);
                    a1 = 1f / (1f + g * (g + k));
                    a2 = g * a1;
                    a3 = g * a2;
                }
                var v3 = x - ic2;
                var v1 = a1 * ic1 + a2 * v3;
                var v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                y = filter switch
                {
                    SynthFilter.LowPass => v2,
                    SynthFilter.BandPass => v1 * k,
                    _ => x - k * v1 - v2,
                };
            }
            Buffer[from + i] += y * amp * e.Next(i);
        }
        return this;
    }

    /// <summary>A two-pole low-pass over the whole buffer.</summary>
    public Synth LowPass(float cutoff) => Filter(cutoff, low: true);

    public Synth HighPass(float cutoff) => Filter(cutoff, low: false);

    private Synth Filter(float cutoff, bool low)
    {
        var g = MathF.Tan(MathF.PI * MathF.Min(cutoff, Rate * 0.45f) / Rate);
        const float k = 1.4142135f;
        var a1 = 1f / (1f + g * (g + k));
        var a2 = g * a1;
        var a3 = g * a2;
        float ic1 = 0, ic2 = 0;
        for (var i = 0; i < Buffer.Length; i++)
        {
            var x = Buffer[i];
            var v3 = x - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            Buffer[i] = low ? v2 : x - k * v1 - v2;
        }
        return this;
    }

    /// <summary>A feedback echo inside the buffer (what would fall past its end is lost).</summary>
    public Synth Echo(float delay, float feedback)
    {
        var d = Math.Max(1, (int)(delay * Rate));
        for (var i = d; i < Buffer.Length; i++) Buffer[i] += Buffer[i - d] * feedback;
        return this;
    }

    /// <summary>Soft saturation; drive 1 leaves small signals almost unchanged.</summary>
    public Synth Drive(float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < Buffer.Length; i++) Buffer[i] = MathF.Tanh(Buffer[i] * drive) / norm;
        return this;
    }

    /// <summary>Scales the loudest sample to the peak and fades the last 20 ms, so a cut tail does not click.</summary>
    public Synth Normalize(float peak)
    {
        for (var i = 0; i < Buffer.Length; i++) if (!float.IsFinite(Buffer[i])) Buffer[i] = 0;
        var max = 0f;
        foreach (var s in Buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 1e-9f)
        {
            var scale = peak / max;
            for (var i = 0; i < Buffer.Length; i++) Buffer[i] *= scale;
        }
        var fade = Math.Min(Buffer.Length / 2, Rate / 50);
        for (var i = 0; i < fade; i++) Buffer[Buffer.Length - 1 - i] *= i / (float)fade;
        Sanitize(Buffer);
        return this;
    }

    public AudioClip ToClip(string name) => AudioClip.Create(name, Buffer, 1, Rate);

    /// <summary>Replaces anything non-finite by silence and keeps every sample within [-1, 1].</summary>
    public static void Sanitize(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    private (int from, int count) Span(float start, float length)
    {
        var from = Math.Clamp((int)(start * Rate), 0, Buffer.Length);
        var count = Math.Clamp((int)(length * Rate), 0, Buffer.Length - from);
        return (from, count);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    // Softens the jumps of square and saw so high notes do not alias into hiss.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0;
    }

    /// <summary>Walks an envelope sample by sample without an exponential per sample.</summary>
    private struct EnvelopeRun
    {
        private readonly int attack, release, length;
        private readonly float sustain, factor;
        private float decay;

        public EnvelopeRun(SynthEnvelope e, float seconds, int rate)
        {
            // a few milliseconds at both ends keep notes free of clicks whatever the envelope says
            attack = Math.Max(1, (int)(MathF.Max(e.Attack, 0.0015f) * rate));
            release = Math.Max(1, (int)(MathF.Max(e.Release, 0.003f) * rate));
            length = (int)(seconds * rate);
            sustain = e.Decay > 0 ? e.Sustain : 1f;
            factor = e.Decay > 0 ? MathF.Exp(-1f / (e.Decay * rate)) : 1f;
            decay = 1f;
        }

        /// <summary>Nothing more will be heard: the level has fallen away with no sustain to hold it.</summary>
        public readonly bool Silent => sustain <= 0 && decay < 1e-4f;

        public float Next(int i)
        {
            float level;
            if (i < attack) level = i / (float)attack;
            else
            {
                level = sustain + (1 - sustain) * decay;
                decay *= factor;
            }
            var left = length - i;
            if (left < release) level *= MathF.Max(0, left / (float)release);
            return level;
        }
    }
}
